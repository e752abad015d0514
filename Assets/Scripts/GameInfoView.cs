using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The settings panel: the sound switch, the achievements and the leaderboard, the store review, the
// publisher's other games, the version, and (when they apply) the privacy options and the notification
// settings. Closing goes through an interstitial and may then offer the review prompt.
public partial class Game
{
    /// <summary>Colour of the version text.</summary>
    static readonly Color VERSION_COLOR = new(1, 1, 1, 0.75f);

    /// <summary>One opening of the settings panel, shared by its handlers and dropped with it.</summary>
    sealed class InfoViewRecord
    {
        public required Game game;
        public GameObject? popup;
        public GameObject? bg;
        public Button? soundButton;
        public Label? soundText;
        public Image? soundIcon;
    }

    static string SoundButtonSprite(bool on) => on ? "Images/bt_green" : "Images/bt_gray";
    static string SoundIconSprite(bool on) => on ? "Images/icon_sound" : "Images/icon_mute";
    static string SoundCaption(bool on) => on ? "SOUND ON" : "SOUND OFF";

    partial void ShowInfoView()
    {
        var record = new InfoViewRecord { game = this };

        var popup = OverlayCard(out record.bg, new Vector2(540, 840), loading: true);
        record.popup = popup;

        // Esc closes; Enter presses nothing, since no button here is the panel's answer.
        PanelClose(record.bg!, popup, 415, () => OnInfoViewClose(record));

        var sound = CreateButton("Sound", SoundButtonSprite(isSound), new Vector2(340, 65), () => OnSoundSwitch(record));
        sound.SetParent(popup);
        sound.LocalPosition = new Vector3(0, 320, 0);
        record.soundButton = sound.GetComponent<Button>();

        var icon = CreateImage("Sound Icon", SoundIconSprite(isSound), Vector2.Zero, Color.White, ImageDrawMode.Simple);
        icon.AddComponent<Outline>(o => o.EffectColor = BUTTON_OUTLINE);
        icon.SetParent(sound);
        icon.LocalPosition = new Vector3(-120, 3, 0);
        record.soundIcon = icon.GetComponent<Image>();

        var soundLabel = OutlinedLabel(sound, "Sound Label", SoundCaption(isSound), 35, new Vector2(400, 100), new Vector2(10, 0));
        record.soundText = soundLabel;

        InfoCaption(popup, "Achievement", "Check your Achievements!", new Vector2(500, 100), 240);
        InfoButton(popup, "AcievementButton", "Images/bt_blue", 180, "AchievementLabel", "Achievements", OnAchievement);

        InfoCaption(popup, "Leaderboard", "Check your Total Wins and Rank!", new Vector2(500, 100), 110);
        InfoButton(popup, "LeaderboardButton", "Images/bt_blue", 50, "LeaderboardLabel", "Leaderboard", OnLeaderBoard);

        InfoCaption(popup, "Review", "Please review GLIMMORA!\nYour review encourages us to make GLIMMORA better.", new Vector2(450, 100), -60);
        for (int x = 100; x >= -100; x -= 50)
        {
            var star = CreateImage("Star", "Images/star", Vector2.Zero, Color.White, ImageDrawMode.Simple);
            star.SetParent(popup);
            star.LocalPosition = new Vector3(x, -130, 0);
        }
        InfoButton(popup, "ReviewButton", "Images/bt_green", -190, "ReviewLabel", "Write Review", OnInfoReview);

        // The more-games row reuses the leaderboard row's names; nothing looks either up by name.
        InfoCaption(popup, "Leaderboard", "Check exciting games more!", new Vector2(500, 100), -270);
        InfoButton(popup, "LeaderboardButton", "Images/bt_green", -330, "LeaderboardLabel", "More Games", OnMoreGames);

        var version = CreateLabel("Version", COMMON_FONT, "Ver " + PROJECT_VERSION, 25, VERSION_COLOR, new Vector2(200, 50), TextAnchor.MiddleRight, 1);
        version.AddComponent<Outline>();
        version.SetParent(popup);
        version.LocalPosition = new Vector3(150, -390, 0);

        // Both asked once, at opening.
        if (_adMob != null && _adMob.IsConsentFormAvailable())
            SmallInfoButton(popup, "Privacy Options", new Vector2(140, -455), OnPrivacyOptions);
        if (!IsNotificationPermitted())
            SmallInfoButton(popup, "Notifications", new Vector2(-135, -455), OnNotificationSettings);
    }

    void InfoCaption(GameObject popup, string name, string text, Vector2 size, float y)
    {
        var caption = CreateLabel(name, COMMON_FONT, text, 30, TEXT_COLOR, size, TextAnchor.MiddleCenter, 1);
        caption.SetParent(popup);
        caption.LocalPosition = new Vector3(0, y, 0);
    }

    static void InfoButton(GameObject popup, string name, string sprite, float y, string labelName, string caption, Action onClick)
    {
        var button = CreateButton(name, sprite, new Vector2(350, 65), onClick);
        button.SetParent(popup);
        button.LocalPosition = new Vector3(0, y, 0);
        OutlinedLabel(button, labelName, caption, 35, new Vector2(400, 100), Vector2.Zero);
    }

    static void SmallInfoButton(GameObject popup, string name, Vector2 position, Action onClick)
    {
        var button = CreateButton(name, "Images/bt_gray", new Vector2(240, 50), onClick);
        button.SetParent(popup);
        button.LocalPosition = new Vector3(position, 0);
        OutlinedLabel(button, name + " Label", name, 30, new Vector2(240, 50), new Vector2(0, 3));
    }

    /// <summary>A plain label of the common font placed on <paramref name="parent"/> at <paramref name="position"/>.</summary>
    internal static Label PlacedLabel(GameObject parent, string name, string text, int size, Color color, Vector2 box, Vector2 position,
        TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var label = CreateLabel(name, COMMON_FONT, text, size, color, box, anchor, 1);
        label.SetParent(parent);
        label.LocalPosition = new Vector3(position, 0);
        return label.GetComponent<Label>()!;
    }

    /// <summary>A white caption outlined in black on <paramref name="parent"/>.</summary>
    internal static Label OutlinedLabel(GameObject parent, string name, string text, int size, Vector2 box, Vector2 position)
    {
        var label = CreateLabel(name, COMMON_FONT, text, size, Color.White, box, TextAnchor.MiddleCenter, 1);
        label.AddComponent<Outline>(o => o.EffectColor = BUTTON_OUTLINE);
        label.SetParent(parent);
        label.LocalPosition = new Vector3(position, 0);
        return label.GetComponent<Label>()!;
    }

    // ---- handlers ----

    /// <summary>Flips the sound and remembers it. The click comes after the flip, so it is heard only when turning sound on.</summary>
    void OnSoundSwitch(InfoViewRecord record)
    {
        isSound = !isSound;
        if (record.soundButton?.GameObject.GetComponent<Image>() is { } image) image.Sprite = Runtime.Resources.LoadSprite(SoundButtonSprite(isSound));
        if (record.soundText != null) record.soundText.Text = SoundCaption(isSound);
        if (record.soundIcon != null) record.soundIcon.Sprite = Runtime.Resources.LoadSprite(SoundIconSprite(isSound));
        SecurityPlayerPrefs.SetString("isSound", isSound ? "True" : "False");
        PlaySound(buttonSound, 1, 0);
    }

    void OnInfoReview()
    {
        PlaySound(buttonSound, 1, 0);
        Runtime.Urls.Open(REVIEW_URL);
    }

    /// <summary>The publisher's other games in the store; this button alone makes no click.</summary>
    void OnMoreGames() => Runtime.Urls.Open(DEVELOPER_URL);

    void OnPrivacyOptions()
    {
        PlaySound(buttonSound, 1, 0);
        _adMob?.ShowPrivacyOptionsForm();
    }

    void OnNotificationSettings()
    {
        PlaySound(buttonSound, 1, 0);
        Utilities.OpenNotificationSettings();
    }

    void OnInfoViewClose(InfoViewRecord record)
    {
        PlaySound(buttonSound, 1, 0);
        Runtime.Destroy(record.popup);
        ShowInterstitial(() =>
        {
            // Always drawn, so that the draws that follow do not depend on the other conditions.
            int draw = Runtime.Random.Next(0, 100);
            ShowReview(draw <= 4 && !isReview && _play_count > 50);
            Runtime.Destroy(record.bg);
        });
    }
}
