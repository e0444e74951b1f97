using Dodgewing.Platform.Objects;

namespace Dodgewing.Gameplay;

/// <summary>A boss's health and its bar: the fill's x scale is the share of health left (empty below 1, never over full).</summary>
public sealed class HealthBar : Component
{
    public float maxHealth = 100f;
    public float curHealth = 100f;
    public SceneObject? bar;
    public Transform? trs;

    protected override void OnStarted() => trs = bar?.Transform;

    protected override void OnFrame()
    {
        if (curHealth > maxHealth) curHealth = maxHealth;
        if (curHealth < 1f) curHealth = 0f;
        if (trs is null || maxHealth <= 0f) return;
        var s = trs.LocalScale;
        trs.LocalScale = new System.Numerics.Vector3(curHealth / maxHealth, s.Y, s.Z);
    }
}
