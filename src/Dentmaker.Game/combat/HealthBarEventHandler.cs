using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// An event without arguments whose listeners the scene binds. Adding a listener replaces the array, so a
/// clone of a template starts with the template's listeners and never shares later ones.
/// </summary>
[CopiedOnClone]
public sealed class HealthBarEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls every listener; one that fails is logged and the others still run.</summary>
    public void Invoke(Log? log = null)
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception ex) { log?.Error($"Bar event listener failed: {ex}"); }
        }
    }
}

/// <summary>Turns changes of the value shown by the bar on the same object into events.</summary>
public sealed class HealthBarEventHandler : Component
{
    public HealthBarEvent OnHealthDecrease = new();
    public HealthBarEvent OnDeath = new();
    public HealthBarEvent OnHealthIncrease = new();
    public HealthBarEvent OnHalthChange = new();
    public HealthBarEvent OnHealthRestored = new();

    private HealthBar? healthBar;
    private float curHealth;
    private float lastHealth;
    private bool isDead;
    private int hitsCount;

    protected override void Start()
    {
        healthBar = GetComponent<HealthBar>();
        if (healthBar != null) lastHealth = healthBar.defaultHealth;
    }

    protected override void Update()
    {
        if (healthBar == null) return;
        curHealth = healthBar.GetCurrentHealth();
        if (curHealth <= 0 && !isDead)
        {
            // lastHealth stays: the next frame still reports the drop to 0 as a decrease.
            OnDeath.Invoke(Scene.Log);
            isDead = true;
        }
        else if (curHealth != 0 && curHealth > lastHealth)
        {
            OnHealthIncrease.Invoke(Scene.Log);
            OnHalthChange.Invoke(Scene.Log);
            isDead = false;
            lastHealth = curHealth;
        }
        else if (curHealth < lastHealth)
        {
            OnHealthDecrease.Invoke(Scene.Log);
            OnHalthChange.Invoke(Scene.Log);
            lastHealth = curHealth;
            hitsCount++;
        }
        else if (curHealth == healthBar.defaultHealth && hitsCount >= 1)
        {
            OnHealthRestored.Invoke(Scene.Log);
            hitsCount = 0;
        }
    }

    public void ResetHitsCount() => hitsCount = 0;
}
