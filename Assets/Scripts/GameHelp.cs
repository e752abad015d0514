using System.Numerics;
using Glimmora.Engine;

namespace Glimmora;

// The paytable and the history screens on the controller: the "?" button on the machine, their keys
// (F1 and H), and their openings (HelpScreens). The screens are components of their own that keep their state.
public partial class Game
{
    /// <summary>The "?" button at the top left of the machine, the gear's twin.</summary>
    internal Button? helpButton;

    void BuildHelpButton(GameObject bg)
    {
        var help = CreateButton("Help", "Images/bt_help", Vector2.Zero, OnHelp);
        help.SetParent(bg);
        help.LocalPosition = new Vector3(SAFE_POSITION.X - SAFE_SIZE.X * 0.5f + 40, SAFE_POSITION.Y + SAFE_SIZE.Y * 0.5f - 40, 0);
        helpButton = help.GetComponent<Button>();
    }

    void OnHelp()
    {
        PlaySound(buttonSound, 1, 0);
        ShowPaytable();
    }

    /// <summary>F1 opens the paytable and H the history, while nothing covers the machine.</summary>
    void HandleHelpKeys(InputState input)
    {
        if (input.WasPressed(Key.F1) && IsReachable(helpButton))
        {
            input.Consume(Key.F1);
            helpButton!.Press();
        }
        if (input.WasPressed(Key.H) && IsReachable(helpButton))
        {
            input.Consume(Key.H);
            PlaySound(buttonSound, 1, 0);
            ShowHistory();
        }
    }

    HelpScreens? _helpScreens;

    HelpScreens Help => _helpScreens ??= new HelpScreens(this);

    /// <summary>Opens the paytable and rules over the machine.</summary>
    public PaytableScreen ShowPaytable() => Help.ShowPaytable();

    /// <summary>Opens the game recall and statistics over whatever is shown.</summary>
    public HistoryScreen ShowHistory() => Help.ShowHistory();
}
