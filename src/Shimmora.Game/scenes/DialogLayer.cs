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
}
