using System.Globalization;
using BenchmarkDotNet.Attributes;
using Glimmora.Desktop;
using Glimmora.Engine;

namespace Glimmora.Bench;

/// <summary>A headless run of the real scene on a data folder of its own.</summary>
sealed class HeadlessGame : IDisposable
{
    readonly string _dir;

    public HeadlessHost Host { get; }
    public Game? Game { get; }

    /// <param name="scene">Whether to build the game's scene (else the scene stays empty).</param>
    /// <param name="onDisk">Whether the store and history are files (as in play) or the store is kept in memory.</param>
    public HeadlessGame(bool scene, bool onDisk = true)
    {
        _dir = Path.Combine(Path.GetTempPath(), "glimmora-bench-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = onDisk ? _dir : null,
            ResourceRoot = DataFolder.Resources,
            Culture = CultureInfo.InvariantCulture,
            LocalZone = TimeZoneInfo.Utc,
            Seed = 1,
        });
        if (scene)
        {
            Game = GameScene.Build(Host.Runtime);
            // A player past the consent form, so that nothing covers the machine.
            ((Glimmora.Services.StandInAdNetwork)Game._adMob!.Ads!).StandIns.Consent.GiveConsent();
            Host.RunFrame();
            OverlayKeys.Topmost(Host.Runtime)?.Dismiss(); // the permission prompt of a first start
            Game._credit = 1_000_000_000; // the spinning frames never run out of credits
        }
        // Past the start-up: panels in, counters arrived.
        Host.RunSeconds(5);
    }

    /// <summary>
    /// Runs one frame; with <paramref name="keepSpinning"/> the Space key starts a spin whenever none runs,
    /// and a prompt that covers the machine (the review prompt, ...) is answered first, as autoplay does.
    /// </summary>
    public void Frame(bool keepSpinning)
    {
        if (keepSpinning && Game is { isSpinning: false })
        {
            if (OverlayKeys.Topmost(Host.Runtime) is { } overlay) overlay.Dismiss();
            else Host.Runtime.Input.QueueKey(Key.Space);
        }
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// One frame of the headless host: the real scene idle on the main screen (also with the pointer resting on
/// a button, which has the hover tested again each frame), the real scene with the reels
/// kept spinning (a spin started by the Space key whenever the last has ended), the same with the store
/// kept in memory (no file is saved after a spin), and the floor, a frame of a scene with nothing in it.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    HeadlessGame _idle = null!, _hovering = null!, _spinning = null!, _spinningInMemory = null!, _empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        _idle = new HeadlessGame(scene: true);
        // The pointer resting on SPIN: what lies under it is tested again every frame.
        _hovering = new HeadlessGame(scene: true);
        var spin = _hovering.Game!.spinButton!.GameObject.WorldPosition;
        _hovering.Host.Runtime.Input.QueuePointer(new PointerEvent(PointerEventKind.Move, new System.Numerics.Vector2(spin.X, spin.Y)));
        _hovering.Host.RunSeconds(1);
        _spinning = new HeadlessGame(scene: true);
        _spinningInMemory = new HeadlessGame(scene: true, onDisk: false);
        _empty = new HeadlessGame(scene: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _idle.Dispose();
        _hovering.Dispose();
        _spinning.Dispose();
        _spinningInMemory.Dispose();
        _empty.Dispose();
    }

    [Benchmark]
    public void IdleFrame() => _idle.Frame(keepSpinning: false);

    [Benchmark]
    public void IdleFramePointerOnButton() => _hovering.Frame(keepSpinning: false);

    [Benchmark]
    public void SpinningFrame() => _spinning.Frame(keepSpinning: true);

    [Benchmark]
    public void SpinningFrameStoreInMemory() => _spinningInMemory.Frame(keepSpinning: true);

    [Benchmark]
    public void EmptyFrame() => _empty.Frame(keepSpinning: false);
}

/// <summary>
/// The encrypted store: one write and one read of a value, against the floor of the same write and
/// read of the stored texts in the plain map; and the one-time key derivation, against the floor of
/// its two PBKDF2 calls made directly (1000 iterations of HMAC-SHA1, 16 and 48 bytes, as the store derives).
/// </summary>
public class StoreBenchmarks
{
    HeadlessHost _host = null!;
    string _storedKey = "", _storedValue = "";
    SecurityPlayerPrefs.Derivation _derivation = null!;
    int _i;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { ResourceRoot = DataFolder.Resources });
        _host.Runtime.MakeCurrent();
        _derivation = SecurityPlayerPrefs.DerivationFor(GameSettings.For(_host.Runtime));
        _storedKey = SecurityPlayerPrefs.StoredKey("Credit", _derivation);
        _storedValue = SecurityPlayerPrefs.StoredValue("1234567", _derivation);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public string SecureWriteAndRead()
    {
        _host.Runtime.MakeCurrent();
        SecurityPlayerPrefs.SetString("Credit", (1234567 + (_i++ & 7)).ToString(CultureInfo.InvariantCulture));
        return SecurityPlayerPrefs.GetString("Credit", "");
    }

    [Benchmark]
    public string PlainWriteAndRead()
    {
        _host.Prefs.SetString(_storedKey, _storedValue);
        return _host.Prefs.GetString(_storedKey);
    }

    [Benchmark]
    public object KeyDerivation()
    {
        var s = GameSettings.Defaults;
        return new SecurityPlayerPrefs.Derivation(s.PrefsKeyPassphrase, s.PrefsValuePassphrase, s.PrefsSalt.Span);
    }

    [Benchmark]
    public int Pbkdf2Alone()
    {
        var s = GameSettings.Defaults;
        var a = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(s.PrefsKeyPassphrase),
            s.PrefsSalt.Span, 1000, System.Security.Cryptography.HashAlgorithmName.SHA1, 16);
        var b = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(s.PrefsValuePassphrase),
            s.PrefsSalt.Span, 1000, System.Security.Cryptography.HashAlgorithmName.SHA1, 48);
        return a.Length + b.Length;
    }
}
