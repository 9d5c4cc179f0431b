namespace Shimmora.Engine.Core;

/// <summary>A piece of engine work that runs at a fixed place in every frame.</summary>
public interface IFrameStage
{
    void RunStage();
}
