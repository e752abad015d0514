namespace Glimmora;

/// <summary>Why an autoplay run from the window stopped.</summary>
public enum AutoplayStop { None, Done, Win, Bonus, Credits, Player, Overlay }
