using Shimmora.Engine.UI;

namespace Shimmora.Game.Scenes;

/// <summary>
/// A dialog: a layer on its own scene object that shows the object when the scene adds it and hides it
/// again when it ends; the back key may close it.
/// </summary>
public abstract class DialogLayer : VorLayer
{
    protected DialogLayer() => backKeyEnable = true;

    public override void StartLayer() => GameObject.SetActive(true);

    public override void EndLayer()
    {
        base.EndLayer();
        GameObject.SetActive(false);
    }

    /// <summary>Shows a localized text pair in the app's language on a label, when the label is there.</summary>
    protected static void SetText(Text? label, string[] pair)
    {
        if (label is not null)
            label.Value = pair[BaseScene.LANGUAGE_TYPE];
    }
}
