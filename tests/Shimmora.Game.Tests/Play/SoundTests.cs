using Shimmora.Engine.Audio;
using Shimmora.Game.Data;

namespace Shimmora.Game.Tests.Play;

/// <summary>The interface sounds each action plays, heard through the driver's recording player.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class SoundTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>What the actions since the last call played.</summary>
    private SoundEffect[] Heard()
    {
        var heard = _world.Driver.Sounds.Effects;
        _world.Driver.Sounds.Clear();
        return heard;
    }

    [Fact]
    public void Dialogs_buttons_and_item_choices_each_play_their_sound()
    {
        // the first character's choice opens by itself
        Assert.Equal([SoundEffect.DialogOpen], Heard());

        _world.ChooseFirstCharacter("Girl");
        Assert.Equal([SoundEffect.Tap, SoundEffect.Tap], Heard());

        var items = _world.Game.mMyPageAdapter!.mItemList.Select(i => i.image_name).ToList();
        var other = items.First(n => n != DataManager.CancelItemName && n != _world.Character(1).GetItemName_Girl(0));
        _world.TapItem(other);
        Assert.Equal([SoundEffect.ItemOn], Heard());
        _world.TapItem(other);
        Assert.Equal([SoundEffect.Tap], Heard());
        // the left eye's tab has a cancel cell
        _world.SelectTab(1);
        Assert.Equal([SoundEffect.Tap], Heard());
        _world.TapItem(DataManager.CancelItemName);
        Assert.Equal([SoundEffect.ItemOff], Heard());

        // a button that opens a dialog: the tap, then the dialog
        _world.Driver.Click("GameScene/TopBar/btn_reset");
        Assert.Equal([SoundEffect.Tap, SoundEffect.DialogOpen], Heard());
        _world.Driver.Click(GameWorld.InDialog("PopReset", "btn_cancel"));
        Assert.Equal([SoundEffect.Tap], Heard());
    }

    [Fact]
    public void Sounds_play_at_the_players_volume_and_not_at_all_while_muted()
    {
        _world.ChooseFirstCharacter("Man");
        _world.SelectTab(1);
        var audio = _world.Driver.Runtime.Audio;
        _world.Driver.Sounds.Clear();

        audio.Volume = 0.25f;
        _world.Driver.Click("btn_resersal");
        audio.Muted = true;
        _world.Driver.Click("btn_resersal");
        _world.TapItem(DataManager.CancelItemName);
        audio.Muted = false;
        _world.Driver.Click("btn_resersal");

        Assert.Equal([(SoundEffect.Tap, 0.25f), (SoundEffect.Tap, 0.25f)], _world.Driver.Sounds.Played);
    }
}
