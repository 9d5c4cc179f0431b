using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Ads.Video;

/// <summary>
/// The consent service's dialog: the question with "btn_agree" and "btn_refuse". It lies over every
/// screen and takes every tap until the player has answered.
/// </summary>
public sealed class ConsentPopup : Component
{
    public static readonly string[] TEXT_TITLE = ["개인정보 보호", "Your privacy"];

    public static readonly string[] TEXT_BODY =
    [
        "게임을 무료로 즐기실 수 있도록\n광고를 보여 드려요.\n동의하시면 데이터를 사용해\n관심 있을 만한 광고를 골라 드려요.\n맞춤 광고를 보시겠어요?\n어느 쪽을 고르셔도 게임은 똑같아요.",
        "We show ads to keep the game free.\nWith your consent, data can be used\nto pick ads that suit you.\nMay we show you personalised ads?\nEither way, nothing in the game changes.",
    ];

    public static readonly string[] TEXT_AGREE = ["동의", "Agree"];
    public static readonly string[] TEXT_REFUSE = ["동의 안 함", "No, thanks"];

    public Text? Text_title;
    public Text? Text_body;
    public Text? Text_agree;
    public Text? Text_refuse;

    private Action<bool>? _answer;

    /// <summary>The dialog the layout built, while it exists.</summary>
    // hidden until it is used, so the scene search (active objects only) would never find it
    public static ConsentPopup? Current
    {
        get => _current is { IsDestroyed: false } ? _current : null;
        set => _current = value;
    }

    private static ConsentPopup? _current;

    static ConsentPopup() => StaticReset.Register(static () => _current = null);

    public bool IsAsking => _answer is not null;

    /// <summary>Shows the question; <paramref name="answer"/> gets true for agree, false for refuse.</summary>
    public void Ask(Action<bool> answer)
    {
        _answer = answer ?? throw new ArgumentNullException(nameof(answer));
        var language = BaseScene.LANGUAGE_TYPE;
        SetText(Text_title, TEXT_TITLE[language]);
        SetText(Text_body, TEXT_BODY[language]);
        SetText(Text_agree, TEXT_AGREE[language]);
        SetText(Text_refuse, TEXT_REFUSE[language]);
        GameObject.SetActive(true);
    }

    public void OnClick(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var answer = _answer;
        if (answer is null || button.Name is not ("btn_agree" or "btn_refuse"))
            return;
        _answer = null;
        GameObject.SetActive(false);
        answer(button.Name == "btn_agree");
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }
}
