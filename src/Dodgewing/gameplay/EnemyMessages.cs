namespace Dodgewing.Gameplay;

/// <summary>The messages that other components send to an enemy, by operation name.</summary>
public static class EnemyMessages
{
    /// <summary>Back to the pool at the first-start size (the enemy's own return).</summary>
    public const string Return = nameof(CsEnemy.pushToManger);
}
