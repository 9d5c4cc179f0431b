using Shimmora.Game.Scenes;

namespace Shimmora.Game.Data;

// Shape only; the dialog work fills it in.
public class PopReset : VorLayer
{
}
