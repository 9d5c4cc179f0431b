using Shimmora.Engine.Core;

namespace Shimmora.Game.Scenes;

public partial class BaseScene
{
    /// <summary>0 = Korean, 1 = English; the index into every localized text.</summary>
    public static int LANGUAGE_TYPE;

    // A field initializer rather than a static constructor, so that another part of this class stays
    // free to declare one. It runs before LANGUAGE_TYPE is first touched.
    private static readonly bool LanguageResetEnrolled = EnrolLanguageReset();

    private static bool EnrolLanguageReset()
    {
        StaticReset.Register(static () => LANGUAGE_TYPE = 0);
        return true;
    }
}
