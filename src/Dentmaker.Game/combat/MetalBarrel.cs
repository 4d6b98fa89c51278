using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The exploding barrel: it bursts a burning time after it strikes the car or after a tap (burning in the
/// meantime), or by its timer. After the burst its explosion light fades out step by step.
/// </summary>
public sealed class MetalBarrel : Component
{
    public GameObject[] Chunks = [];
    public float BurningTime = 3f;
    public float ExplosionForce = 200f;
    public float ChunksRotation = 20f;
    public bool BreakByClick = true;
    public bool DestroyAfterTime = true;
    public float time = 5f;
    public GameObject? ExpLight;
    public GameObject FireFX = null!;
    public bool AutoDestroy = true;
    public float AutoDestTime = 2f;

    /// <summary>Intensity lost per physics step once the barrel has burst.</summary>
    public const float LightFade = 0.3f;

    private ModelRenderer? _model;
    private Light? _light;

    protected override void Start()
    {
        _model = GetComponent<ModelRenderer>();
        _light = ExpLight?.GetComponent<Light>();
        if (AutoDestroy) Invoke(nameof(Crushing), AutoDestTime);
        FireFX.SetActive(false);
        var sound = GetComponent<AudioSource>();
        if (sound != null) sound.Pitch = Scene.Random.Range(1.0f, 1.3f);
    }

    protected override void OnCollisionEnter(Collision collision) => HandleContact(collision);

    protected override void OnMouseDown() => HandleTap();

    internal void HandleContact(Collision collision)
    {
        if (collision.GameObject.Tag == TAG.CARS) Invoke(nameof(Crushing), BurningTime);
    }

    internal void HandleTap()
    {
        if (!BreakByClick) return;
        FireFX.SetActive(true);
        Invoke(nameof(Crushing), BurningTime);
        BreakByClick = false;
    }

    protected override void FixedUpdate()
    {
        var light = _light;
        if (light == null || light.Intensity <= 0f) return;
        if (_model != null && !_model.Enabled) light.Intensity -= LightFade;
    }

    public void Crushing()
    {
        FireFX.SetActive(false);
        GameEvents.Of(Scene).Raise(new Exploded(Transform.Position, ExplosionForce));
        destruction.Shatter(this, Chunks, ExplosionForce, ChunksRotation);
        if (DestroyAfterTime) Invoke(nameof(DestructObject), time);
    }

    public void DestructObject() => Destroy(GameObject);
}
