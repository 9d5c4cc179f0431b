using Shimmora.Engine.Core;

namespace Shimmora.Game.Play;

// Shape only; the dress-up work fills it in.
public class MyPageAdapter : Component
{
}
