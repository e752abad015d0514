/*
 * Pairs a sprite name with its width and height in layout units, a paint callback and, where the
 * art is to be stretched, a border. The entries come from one lazy iterator: nothing is built
 * until a caller enumerates, and a second enumeration builds new Sprite objects. The drawing code
 * lives in the art classes named in the entries, and only delegates to it are handed over here.
 * Preview finds sprites and their images by these exact names, so renaming an entry means changing
 * the lookups there too.
 */
using SkiaSharp;
using static Glimmora.ArtGen.Draw;

namespace Glimmora.ArtGen;

/// <summary>Every sprite the game loads, with its native size in layout units.</summary>
internal static class Catalog
{
    public static IEnumerable<Sprite> All()
    {
        // Size and callback travel together, so the two must agree on the extent being painted. A
        // fifth argument is the border, in the order left, bottom, right, top; entries without one
        // leave it out.
        yield return new("pattern", 64, 64, Cabinet.Pattern);
        // The cabinet stretches between a 540-unit top slice (marquee and the top of the body)
        // and a 96-unit base that holds the panel's rounded lower corners and their shadow.
        yield return new("bg", Cabinet.BgWidth, Cabinet.BgHeight, Cabinet.Background, [32, 96, 32, 540]);
        yield return new("box", Cabinet.BoxWidth, Cabinet.BoxHeight, Cabinet.Box);
        // The reel and both covers share one size, so drawing them at the same centre lines them
        // up without offsets.
        yield return new("reel", Cabinet.ReelWidth, Cabinet.ReelHeight, Cabinet.Reel);
        yield return new("reel_cover", Cabinet.ReelWidth, Cabinet.ReelHeight, Cabinet.ReelCover);
        yield return new("reel_cover_on", Cabinet.ReelWidth, Cabinet.ReelHeight, Cabinet.ReelCoverOn);
        yield return new("line_0", Cabinet.LineWidth, Cabinet.LineHeight, Cabinet.PayLine);

        // Symbol codes become part of the name, so code 6 gives item_6 and item_6_on. The mock
        // screen builds the same strings from its strip numbers, so a code that disappears here
        // breaks that lookup.
        foreach (var (code, paint) in Symbols.All)
        {
            yield return new($"item_{code}", Symbols.Width, Symbols.Height, paint);
            // Highlight receives the symbol's own painter and returns the callback for the lit
            // picture. It has the plain symbol's size, so it can be laid exactly over it.
            yield return new($"item_{code}_on", Symbols.Width, Symbols.Height, Symbols.Highlight(code, paint));
        }

        yield return new("number_bg_s", Ui.NumberSize, Ui.NumberSize, Ui.NumberWindow, Ui.NumberBorder);

        // The lambdas bind the flag that selects between two looks of one painter, so both states
        // share the same size and can be swapped in place.
        yield return new("bt_spin", Buttons.SpinWidth, Buttons.RowHeight, c => Buttons.Spin(c, false));
        yield return new("bt_spin_on", Buttons.SpinWidth, Buttons.RowHeight, c => Buttons.Spin(c, true));
        yield return new("bt_betmax", Buttons.RowWidth, Buttons.RowHeight, c => Buttons.MaxBet(c, false));
        yield return new("bt_betmax_on", Buttons.RowWidth, Buttons.RowHeight, c => Buttons.MaxBet(c, true));
        yield return new("bt_betone", Buttons.RowWidth, Buttons.RowHeight, c => Buttons.BetOne(c, false));
        yield return new("bt_betone_on", Buttons.RowWidth, Buttons.RowHeight, c => Buttons.BetOne(c, true));
        yield return new("bt_leader", Buttons.RowWidth, Buttons.RowHeight, c => Buttons.Leader(c, false));
        yield return new("bt_leader_on", Buttons.RowWidth, Buttons.RowHeight, c => Buttons.Leader(c, true));
        yield return new("bt_free", Buttons.RowWidth, Buttons.RowHeight, c => Buttons.Free(c, false));
        yield return new("bt_free_on", Buttons.RowWidth, Buttons.RowHeight, c => Buttons.Free(c, true));
        // Larger by 24 units both ways, so when centred on bt_free it reaches 12 units past that
        // button on every side.
        yield return new("bt_free_fire", Buttons.RowWidth + 24, Buttons.RowHeight + 24, Buttons.FreeFire);
        yield return new("bt_setting", 56, 56, Buttons.Setting);
        yield return new("bt_help", 56, 56, Buttons.Help);
        yield return new("bt_close", 60, 60, Buttons.Close);
        // The three pills differ only in the two colours given to one painter. They share a
        // border, so they stretch alike.
        yield return new("bt_blue", Buttons.PillWidth, Buttons.PillHeight, c => Buttons.Pill(c, Rgb(0x2E9AFF), Rgb(0x0A3EA8)), Buttons.PillBorder);
        yield return new("bt_green", Buttons.PillWidth, Buttons.PillHeight, c => Buttons.Pill(c, Rgb(0x3ED050), Rgb(0x0A7424)), Buttons.PillBorder);
        yield return new("bt_gray", Buttons.PillWidth, Buttons.PillHeight, c => Buttons.Pill(c, Rgb(0xA8A8B8), Rgb(0x4A4A5A)), Buttons.PillBorder);

        yield return new("popup_empty", Ui.PopupSize, Ui.PopupSize, Ui.Popup, Ui.PopupBorder);
        yield return new("txt_free_credits", 420, 90, Ui.FreeCreditsTitle);
        // The banners share one painter and one size and differ in wording and four colours. The
        // colours are evaluated when the callback runs, not while the catalog is enumerated.
        yield return new("txt_triplevorn", 560, 200, c => Ui.Banner(c, "JACKPOT!", Rgb(0xFFFBE0), Rgb(0xFFC820), Rgb(0xD87A08), Rgb(0xFF8A20)));
        yield return new("txt_triple", 560, 200, c => Ui.Banner(c, "TRIPLE 7", Rgb(0xFFE0D0), Rgb(0xFF3040), Rgb(0x9A0010), Rgb(0xFFB020)));
        yield return new("txt_awesome", 560, 200, c => Ui.Banner(c, "AWESOME!", Rgb(0xF0FFFF), Rgb(0x40D8FF), Rgb(0x2050D0), Rgb(0xE040FF)));

        yield return new("icon_alarm", 90, 90, Ui.Alarm);
        yield return new("icon_cherry", 90, 90, Ui.CherryIcon);
        yield return new("icon_sound", 44, 40, c => Ui.Sound(c, false));
        yield return new("icon_mute", 44, 40, c => Ui.Sound(c, true));
        yield return new("star", 44, 44, Ui.GoldStar);
        yield return new("icon_0", 96, 96, c => Ui.AppIcon(c, false));
        yield return new("icon_1", 96, 96, c => Ui.AppIcon(c, true));

        // Services supplies its own list, which is passed on in its own order at this point of the
        // sequence.
        foreach (var sprite in Services.All()) yield return sprite;
        yield return new("sys_card", SystemArt.CardSize, SystemArt.CardSize, SystemArt.Card, SystemArt.CardBorder);
        yield return new("sys_pill", SystemArt.PillSize, SystemArt.PillSize, SystemArt.Pill, SystemArt.PillBorder);
        yield return new("sys_track", SystemArt.TrackWidth, SystemArt.TrackHeight, SystemArt.Track);
        yield return new("sys_knob", 40, 40, SystemArt.Knob);
        yield return new("sys_back", 48, 48, SystemArt.Back);

        // The ad stand-ins' own art.
        yield return new("ad_card", AdArt.CardSize, AdArt.CardSize, AdArt.Card, AdArt.CardBorder);
        yield return new("ad_button", AdArt.ButtonSize, AdArt.ButtonSize, AdArt.Button, AdArt.ButtonBorder);
        yield return new("ad_round", 64, 64, AdArt.Round);
        yield return new("ad_capsule", 64, 32, AdArt.Capsule);
        yield return new("ad_cross", 32, 32, AdArt.Cross);
        yield return new("ad_house", AdArt.HouseWidth, AdArt.HouseHeight, AdArt.House, AdArt.HouseBorder);
        yield return new("ad_strip", AdArt.StripWidth, AdArt.StripHeight, AdArt.Strip, AdArt.StripBorder);
    }
}
