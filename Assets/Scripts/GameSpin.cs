using System.Collections;
using Glimmora.Engine;

namespace Glimmora;

// A spin: the outcome is decided before any reel moves (by the machine's model), then the reels run to
// it and report back, each stop chained to the next with a randomised delay, until the settlement takes over.
public partial class Game
{
    /// <summary>The spin button: takes the bet, decides the outcome and starts the reels.</summary>
    public void StartSpin()
    {
        if (_credit < 1 || _credit < _bet || isSpinning) return;
        // A spin is played only once its paid record is on disk: one that could not be saved is not played.
        if (!SettledSpinSaved())
        {
            RefuseSpin();
            return;
        }
        long creditBefore = _credit;
        int playsBefore = _play_count, luckyBefore = _lucky_timer, winTypeBefore = _winType;
        // The decision writes the reels' positions, codes, nudges and flags: a refused spin puts them back.
        Span<int> before = stackalloc int[4 * REEL_COUNT];
        _reel_index.CopyTo(before);
        _reel_item.CopyTo(before[REEL_COUNT..]);
        _reel_adjust.CopyTo(before[(2 * REEL_COUNT)..]);
        _reel_win.CopyTo(before[(3 * REEL_COUNT)..]);
        _credit -= _bet;
        _play_count = Settlement.Increment(_play_count);
        _win = 0;
        Machine.Decide(Runtime.Random);
        if (!RecordPaidSpin(creditBefore))
        {
            _credit = creditBefore;
            _play_count = playsBefore;
            _lucky_timer = luckyBefore;
            _win = 0;
            _winType = winTypeBefore;
            before[..REEL_COUNT].CopyTo(_reel_index);
            before[REEL_COUNT..(2 * REEL_COUNT)].CopyTo(_reel_item);
            before[(2 * REEL_COUNT)..(3 * REEL_COUNT)].CopyTo(_reel_adjust);
            before[(3 * REEL_COUNT)..].CopyTo(_reel_win);
            RefuseSpin();
            return;
        }
        SpinSaved();
        PlaySound(buttonSound, 1, 0);
        isSpinning = true;
        creditNumber_main?.SetNumber(_credit);
        if (winNumber != null) winNumber.Text = Number.Format(_win);
        SpinReels();
    }

    /// <summary>Starts the reel sound and the three reels, and gives reel 0 its target.</summary>
    void SpinReels()
    {
        if (isSound && reelSource != null)
        {
            int r = Runtime.Random.Next(4);
            reelSource.Clip = r < reelSound.Length ? reelSound[r] : null;
            reelSource.Play();
        }
        for (int i = 0; i < REEL_COUNT; i++)
        {
            __reels[i].SpinReel(i * 0.2f);
            _reel_status[i] = 1;
        }
        __reels[0].StopReel(Runtime.Random.Next(10, 20) * Reel.ITEM_TIME, _reel_index[0]);
    }

    /// <summary>
    /// A reel has its target and still travels <paramref name="gap"/> positions: the next reel gets its
    /// own a few positions' time after this one arrives, much later when the first two promise a big win.
    /// </summary>
    void OnReelBroken(int gap, int index)
    {
        if (index > 1) return;
        int a = Runtime.Random.Next(2, 5);
        if (index == 1 && _reel_item[0] is SYMBOL_SEVEN or SYMBOL_MULTIPLIER && _reel_item[1] is SYMBOL_MULTIPLIER or SYMBOL_SEVEN)
            a += Runtime.Random.Next(20, 80);
        __reels[index + 1].StopReel((gap + a) * Reel.ITEM_TIME, _reel_index[index + 1]);
        quickStop?.OnTargetGiven(__reels[index + 1]);
    }

    void OnReelStopped(int tag)
    {
        if (quickStop?.SoundsStop() ?? true) PlaySound(stopSound, 1, 0);
        _reel_status[tag] = 0;
        for (int i = 0; i < REEL_COUNT; i++)
            if (_reel_status[i] == 1) return;
        // Whatever the switch says now: the sound may have been turned off while the loop played.
        reelSource?.Stop();
        quickStop?.OnReelsAtRest();
        StartRoutine(AdjustReel(0));
    }

    /// <summary>Nudges reel <paramref name="tag"/> where its strip asks for it, then goes on with the next; after the last, settles.</summary>
    IEnumerator AdjustReel(int tag)
    {
        if (tag >= REEL_COUNT)
        {
            StopSpin();
            yield break;
        }
        if (_reel_adjust[tag] == 0)
        {
            yield return Wait.Seconds(0.1f);
            StartRoutine(AdjustReel(tag + 1));
            yield break;
        }
        PlaySound(adjustSound, 0.5f, 0);
        __reels[tag].StartAdjust(_reel_adjust[tag]);
    }

    void OnReelAdjusted(int tag) => StartRoutine(AdjustReel(tag + 1));

    /// <summary>
    /// The one way the game plays a sound: nothing while the sound is off; with a delay the clip
    /// becomes the player's own and starts later (replacing one waiting), otherwise it plays at once
    /// at <paramref name="volumn"/>, over whatever else plays.
    /// </summary>
    public void PlaySound(AudioClip? clip, float volumn, float delay)
    {
        if (!isSound || audioSource == null) return;
        if (delay > 0)
        {
            audioSource.Clip = clip;
            audioSource.PlayDelayed(delay);
            return;
        }
        audioSource.PlayOneShot(clip, volumn);
    }
}
