using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>Fades a whole subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False: graphics below take no pointer hits.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False: buttons and fields below do not react.</summary>
    public bool Interactable { get; set; } = true;
}
