using System.Numerics;
using Glimmora.Engine;
using static Glimmora.Game;

namespace Glimmora;

/// <summary>
/// What the player is told about the saved game: that it could not be read at start (the credits would
/// otherwise just be back at 300 with no word why), and that a spin is not played while the game cannot
/// be saved. Both are the one-button alert, over everything else; standard error hears of a refusal once
/// until spins are saved again.
/// </summary>
public sealed class StoreNotices(Game game, Runtime runtime)
{
    /// <summary>True from a refused spin until a spin is saved again.</summary>
    bool _spinsRefused;

    /// <summary>
    /// Tells the player that the saved game was damaged, when it was; called once at start-up. It is the
    /// one-button alert, with the name of the file kept aside on a line of its own, shrunk to fit rather
    /// than broken.
    /// </summary>
    public void ShowDamagedStore()
    {
        if (DamagedStoreText(runtime.Prefs) is not var (body, file) || game.bannerView == null) return;

        var bg = game.OpenAlert(DAMAGED_STORE_TITLE, body, "OK", null, true, "");
        bg.Name = DAMAGED_STORE_NOTICE;
        if (file.Length == 0) return;
        var popup = bg.Children[0];
        foreach (var child in popup.Children)
            if (child.Name == "Body")
            {
                child.Size = new Vector2(child.Size.X, 130);
                child.LocalPosition = new Vector3(0, 25, 0);
            }
        PlacedLabel(popup, "FileName", file, 28, Color.White, new Vector2(500, 40), new Vector2(0, -60));
    }

    /// <summary>Says why the spin did not start: in the window, and once on standard error until spins are saved again.</summary>
    public void RefuseSpin()
    {
        if (!_spinsRefused)
            runtime.Log.LogError($"glimmora: the spin is refused: the game cannot be saved to {runtime.Prefs.FilePath}; spins wait until it can");
        _spinsRefused = true;
        if (game.bannerView == null || runtime.Scene.Find(NOT_SAVED_NOTICE) != null) return;
        game.OpenAlert(NOT_SAVED_TITLE, NOT_SAVED_BODY, "OK", null, true, "").Name = NOT_SAVED_NOTICE;
    }

    /// <summary>A spin was saved: the next refusal is said again.</summary>
    public void SpinSaved()
    {
        if (_spinsRefused) runtime.Log.LogError("glimmora: the game is saved again; spins are played");
        _spinsRefused = false;
    }
}
