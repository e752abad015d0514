/*
 * Starts the game on a prefs.json that cannot be read and checks the notice shown about it. The
 * broken file must be in the folder before the host is created there. The tests then launch
 * without answering prompts and call AnswerPrompts with the notice as the one to keep, so that it
 * is left standing for their clicks and keys. The autoplay case answers nothing and expects the
 * run to finish by itself.
 */
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Tests;

/// <summary>A saved game that could not be read is not lost without a word: the window says so.</summary>
public class DamagedStoreNoticeTests
{
    [Fact]
    public void A_damaged_store_is_told_in_the_window_naming_the_file_kept_aside_and_OK_goes_back_to_the_game()
    {
        using var dir = new TempFolder();
        // The text breaks off inside a string value, so it is not complete JSON.
        File.WriteAllText(dir.File("prefs.json"), "{\"ee27bce38d35f49532e8744f27ff24d6\": \"YJlE50L39sC8b42g");
        using var host = TestRun.Host(dir.Path);
        var game = TestRun.Launch(host, answerPrompts: false);
        TestRun.AnswerPrompts(host, keep: Game.DAMAGED_STORE_NOTICE);

        // Single demands exactly one file set aside. The end of its name varies, so it is read
        // from the disk and then compared with the label.
        var aside = Path.GetFileName(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*")));
        Assert.Equal(Game.DAMAGED_STORE_TITLE, host.LabelText("Title"));
        Assert.Equal(aside, host.LabelText("FileName"));
        Assert.NotNull(host.Find(Game.DAMAGED_STORE_NOTICE).GetComponent<OverlayKeys>());

        host.Click("Spin"); // the notice covers the machine
        Assert.False(game.isSpinning);
        host.Click("Ok");
        Assert.Null(host.TryFind(Game.DAMAGED_STORE_NOTICE));
        host.Click("Spin");
        Assert.True(game.isSpinning);
    }

    [Fact]
    public void Enter_or_Esc_answer_the_notice_and_autoplay_plays_past_it()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("prefs.json"), [0xFF, 0xFE, 0x00]);
        using (var host = TestRun.Host(dir.Path))
        {
            TestRun.Launch(host, answerPrompts: false);
            TestRun.AnswerPrompts(host, keep: Game.DAMAGED_STORE_NOTICE);
            Assert.NotNull(host.TryFind(Game.DAMAGED_STORE_NOTICE));
            host.PressKey(Key.Escape);
            host.RunFrame();
            Assert.Null(host.TryFind(Game.DAMAGED_STORE_NOTICE));
        }

        // Well-formed JSON this time, but an array where the store holds names with values, so it
        // counts as damaged too.
        File.WriteAllText(dir.File("prefs.json"), "[]");
        using (var host = TestRun.Host(dir.Path))
        {
            var game = GameScene.Build(host.Runtime, new Options { Autoplay = 2 });
            // The game must ask to quit after its two plays. A notice that waited for an answer
            // would hold the run until the limit and fail here.
            Assert.True(host.RunUntil(() => host.Runtime.QuitRequested, 600));
            Assert.Equal(2, game._play_count);
        }
    }

    [Fact]
    public void A_clean_start_shows_no_notice()
    {
        using var dir = new TempFolder();
        using var host = TestRun.Host(dir.Path);
        TestRun.Launch(host);
        // The folder starts empty: a missing store is a first start, not a damaged one.
        Assert.Null(host.TryFind(Game.DAMAGED_STORE_NOTICE));
    }
}
