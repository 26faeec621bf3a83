namespace GameSimulation.Animations;

/// <summary>The outcome of one match, handed by value to every step of it.</summary>
public readonly record struct GameResult(bool win, int money, int experience);
