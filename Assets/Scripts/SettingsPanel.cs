using System.Numerics;
using Glimmora.Engine;
using static Glimmora.Game;

namespace Glimmora;

/// <summary>
/// The settings panel: the sound switch, the achievements and the leaderboard, the store review, the
/// publisher's other games, the version, and (when they apply) the privacy options and the notification
/// settings. Closing goes through an interstitial and may then offer the review prompt. The sound
/// setting itself is the controller's (<see cref="Game.isSound"/>), which every sound follows.
/// </summary>
public sealed class SettingsPanel(Game game, Runtime runtime)
{
    /// <summary>Colour of the version text.</summary>
    static readonly Color VERSION_COLOR = new(1, 1, 1, 0.75f);

    /// <summary>One opening of the settings panel, shared by its handlers and dropped with it.</summary>
    sealed class InfoViewRecord
    {
        public GameObject? popup;
        public GameObject? bg;
        public Button? soundButton;
        public Label? soundText;
        public Image? soundIcon;
    }

    static string SoundButtonSprite(bool on) => on ? "Images/bt_green" : "Images/bt_gray";
    static string SoundIconSprite(bool on) => on ? "Images/icon_sound" : "Images/icon_mute";
    static string SoundCaption(bool on) => on ? "SOUND ON" : "SOUND OFF";

    /// <summary>Opens the panel. Nothing guards a second opening: the first one's dim layer covers the gear.</summary>
    public void Show()
    {
        var record = new InfoViewRecord();
        bool isSound = game.isSound;

        var popup = game.OverlayCard(out record.bg, new Vector2(540, 840), loading: true);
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
        InfoButton(popup, "AcievementButton", "Images/bt_blue", 180, "AchievementLabel", "Achievements", game.OnAchievement);

        InfoCaption(popup, "Leaderboard", "Check your Total Wins and Rank!", new Vector2(500, 100), 110);
        InfoButton(popup, "LeaderboardButton", "Images/bt_blue", 50, "LeaderboardLabel", "Leaderboard", game.OnLeaderBoard);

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
        if (game._adMob != null && game._adMob.IsConsentFormAvailable())
            SmallInfoButton(popup, "Privacy Options", new Vector2(140, -455), OnPrivacyOptions);
        if (!game.IsNotificationPermitted())
            SmallInfoButton(popup, "Notifications", new Vector2(-135, -455), OnNotificationSettings);
    }

    void InfoCaption(GameObject popup, string name, string text, Vector2 size, float y) =>
        PlacedLabel(popup, name, text, 30, game.TEXT_COLOR, size, new Vector2(0, y));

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

    // ---- handlers ----

    /// <summary>Flips the sound and remembers it. The click comes after the flip, so it is heard only when turning sound on.</summary>
    void OnSoundSwitch(InfoViewRecord record)
    {
        bool isSound = game.isSound = !game.isSound;
        if (record.soundButton?.GameObject.GetComponent<Image>() is { } image) image.Sprite = runtime.Resources.LoadSprite(SoundButtonSprite(isSound));
        if (record.soundText != null) record.soundText.Text = SoundCaption(isSound);
        if (record.soundIcon != null) record.soundIcon.Sprite = runtime.Resources.LoadSprite(SoundIconSprite(isSound));
        SecurityPlayerPrefs.SetString("isSound", isSound ? "True" : "False");
        game.PlaySound(game.buttonSound, 1, 0);
    }

    void OnInfoReview()
    {
        game.PlaySound(game.buttonSound, 1, 0);
        runtime.Urls.Open(game.REVIEW_URL);
    }

    /// <summary>The publisher's other games in the store; this button alone makes no click.</summary>
    void OnMoreGames() => runtime.Urls.Open(game.DEVELOPER_URL);

    void OnPrivacyOptions()
    {
        game.PlaySound(game.buttonSound, 1, 0);
        game._adMob?.ShowPrivacyOptionsForm();
    }

    void OnNotificationSettings()
    {
        game.PlaySound(game.buttonSound, 1, 0);
        Utilities.OpenNotificationSettings();
    }

    void OnInfoViewClose(InfoViewRecord record)
    {
        game.PlaySound(game.buttonSound, 1, 0);
        runtime.Destroy(record.popup);
        game.ShowInterstitial(() =>
        {
            // Always drawn, so that the draws that follow do not depend on the other conditions.
            int draw = runtime.Random.Next(0, 100);
            game.ShowReview(draw <= 4 && !game.isReview && game._play_count > 50);
            runtime.Destroy(record.bg);
        });
    }
}
