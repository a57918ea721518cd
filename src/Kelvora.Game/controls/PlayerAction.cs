namespace Kelvora.Game.Controls;

/// <summary>What a person at this machine can ask of a player; each has a key and a pad button of its own.</summary>
public enum PlayerAction { Left, Right, Jump, Stop, Pause }

/// <summary>
/// Whose controls a player answers to. Alone at the machine (<see cref="Alone"/>) both key sets and
/// every pad play the one player; with two at the machine the left player has the first key set and
/// the first pad plugged in, the right player the second key set and the second pad.
/// </summary>
public enum ControlSeat { Alone, Left, Right }
