namespace GameSimulation.Animations;

/// <summary>The outcome of one match, handed by value to every step of it.</summary>
// Named as the scene builders and the rest of the game know these members.
#pragma warning disable IDE1006
public readonly record struct GameResult(bool win, int money, int experience);
#pragma warning restore IDE1006
