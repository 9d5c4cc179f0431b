using Shimmora.Engine.Core;

namespace Shimmora.Engine.Assets;

/// <summary>A named set of sprites looked up by name (tab images "{name}_on" / "{name}_off", for one).</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private string _name;

    public SpriteAtlas(string name = "", IEnumerable<Sprite>? sprites = null)
    {
        _name = name ?? "";
        if (sprites is not null)
        {
            foreach (var sprite in sprites)
                Add(sprite);
        }
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int SpriteCount => _sprites.Count;

    /// <summary>The names of the sprites held, in ordinal order.</summary>
    public IEnumerable<string> SpriteNames => _sprites.Keys.Order(StringComparer.Ordinal);

    /// <summary>An atlas of every sprite directly in a Resources folder, each under its file name.</summary>
    public static SpriteAtlas FromResources(string folder, string? name = null) =>
        new(name ?? folder, Resources.LoadAll<Sprite>(folder));

    /// <summary>Adds a sprite under its own name; a sprite already held under that name is replaced.</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        Add(sprite.Name, sprite);
    }

    /// <summary>Adds a sprite under <paramref name="name"/>; a sprite already held under that name is replaced.</summary>
    public void Add(string name, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[name] = sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string? name) =>
        name is not null && _sprites.TryGetValue(name, out var sprite) ? sprite : null;
}
