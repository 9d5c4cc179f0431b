using System.Collections;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;

namespace Shimmora.Game.Scenes;

/// <summary>
/// The pictures the game scene shows as soon as it is built: its interface sprites, the stored background
/// and the characters as stored. In the window they are read and decoded on a worker while the logo shows
/// and put on the GPU a few each frame, so that the frame that builds the game scene neither decodes nor
/// uploads them all at once. Headless, nothing is done: the scene loads them as it always does.
/// </summary>
internal static class GameSceneWarmUp
{
    /// <summary>Folders whose every picture the game scene's layout uses (its dialogs included).</summary>
    private static readonly string[] Folders = ["UI", "UI/Tab"];

    /// <summary>Name starts of the pictures of dialogs and panels that are built hidden: only sized ahead,
    /// decoded when a dialog first shows.</summary>
    private static readonly string[] Hidden =
    [
        "UI/dialog_", "UI/photo_", "UI/save_slot", "UI/sp_", "UI/move_", "UI/loading", "UI/logo", "UI/dim",
        "UI/btn_dialog", "UI/btn_photo", "UI/btn_load", "UI/btn_delete", "UI/btn_new", "UI/btn_close", "UI/btn_solo",
        "UI/btn_couple_mode",
    ];

    /// <summary>Starts the warm-up from the stored values. <paramref name="holder"/>, an object that lives
    /// through the scene change, keeps the pictures until the game scene has been built: the change lets
    /// go of unused assets, and these must not be collected before the scene takes them.</summary>
    public static void Begin(Component holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var runtime = Runtime.Require();
        if (runtime.UI.Backend is null)
            return;
        var stored = StoredPictures();
        var cache = runtime.Resources;
        var uploads = runtime.UI.Uploads;
        var work = Task.Run(() =>
        {
            var (shown, hidden) = Pictures(cache.RootPath, stored);
            var textures = cache.LoadMany<Texture2D>(shown);
            uploads.Enqueue(textures);
            Texture2D?[] held = [.. textures, .. cache.LoadMany<Texture2D>(hidden, decode: false)];
            return held;
        });
        // held until the game scene has its data, and a frame more for what its first frame loads: told by
        // the scene change, not polled, so that the loop may sleep through the logo's waits
        var manager = VorSceneManager.Instance;
        void Arrived(string sceneName)
        {
            if (!string.Equals(sceneName, Strings.GAME_SCENE, StringComparison.Ordinal))
                return;
            manager.SceneChageEnd -= Arrived;
            if (!holder.IsDestroyed)
                holder.StartCoroutine(Hold(work));
        }
        manager.SceneChageEnd += Arrived;
    }

    /// <summary>The pictures the stored values put on the game screen: the background and the characters.
    /// Reads the preferences: main thread.</summary>
    internal static List<string> StoredPictures()
    {
        var paths = new List<string> { "BG/" + Prefs.GetString(Prefs.BG, "bg_1") };
        if (Prefs.GetBool(Prefs.GAME_START))
        {
            var mode = Prefs.GetInt(Prefs.PLAY_MODE, 1);
            for (var s = 1; s <= Math.Clamp(mode, 1, 2); s++)
            {
                var gender = (DataManager.Gender_Type)Math.Clamp(Prefs.GetInt(Prefs.Name(Prefs.CHAR_GENDER, s)), 0, 1);
                paths.AddRange(preCharacter.StyleImagePaths(s, gender));
            }
        }
        return paths;
    }

    /// <summary>Everything the warm-up reads under <paramref name="resourcesRoot"/>: the pictures shown at
    /// once (<paramref name="stored"/> and the interface's), to be decoded and uploaded, and those of the
    /// hidden dialogs, only to be sized. Any thread.</summary>
    internal static (List<string> Shown, List<string> Hidden) Pictures(string resourcesRoot, IEnumerable<string> stored)
    {
        var shown = new List<string>(stored);
        var hidden = new List<string>();
        foreach (var folder in Folders)
        {
            foreach (var path in PicturesIn(resourcesRoot, folder))
                (Hidden.Any(h => path.StartsWith(h, StringComparison.Ordinal)) ? hidden : shown).Add(path);
        }
        return (shown, hidden);
    }

    private static IEnumerator Hold(Task<Texture2D?[]> work)
    {
        yield return null;
        if (work.IsCompletedSuccessfully)
            GC.KeepAlive(work.Result);
    }

    private static IEnumerable<string> PicturesIn(string root, string folder)
    {
        var directory = Path.Combine(root, folder);
        if (!Directory.Exists(directory))
            return [];
        return Directory.EnumerateFiles(directory)
            .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase))
            .Select(f => folder + "/" + Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal);
    }
}
