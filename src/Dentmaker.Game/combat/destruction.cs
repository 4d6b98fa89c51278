using Dentmaker.Platform;

#pragma warning disable CS8981 // the component keeps the lower-case name the scene content knows it by

namespace Dentmaker.Game;

/// <summary>
/// A fragile item: it shatters into its pre-placed pieces on its first touch of anything but another fragile
/// item, when tapped, or by its timer. Breaking is not guarded: a second break plays the sound again and
/// pushes the pieces again.
/// </summary>
public sealed class destruction : Component
{
    public GameObject[] Chunks = [];
    public GameObject[] HidingObjs = [];
    public float ExplosionForce = 200f;
    public float ChunksRotation = 20f;
    public bool DestroyAftertime = true;
    public float time = 10f;
    public GameObject? FX;
    public bool AutoDestroy = true;
    public float AutoDestTime = 2f;

    protected override void Start()
    {
        if (AutoDestroy) Invoke(nameof(Crushing), AutoDestTime);
        var sound = GetComponent<AudioSource>();
        if (sound != null) sound.Pitch = Scene.Random.Range(0.7f, 1.1f);
        foreach (var part in HidingObjs) part.SetActive(true);
    }

    /// <summary>The kinds that do not break each other.</summary>
    internal static bool IsFragile(string tag) => ItemCatalogue.Of(tag) is { Fragile: true };

    protected override void OnCollisionEnter(Collision collision) => HandleContact(collision);

    protected override void OnMouseDown() => HandleTap();

    internal void HandleContact(Collision collision)
    {
        if (!IsFragile(collision.GameObject.Tag)) Crushing();
    }

    internal void HandleTap() => Crushing();

    public void Crushing()
    {
        foreach (var part in HidingObjs) part.SetActive(false);
        FX?.SetActive(true);
        GetComponent<AudioSource>()?.Play();
        Shatter(this, Chunks, ExplosionForce, ChunksRotation);
        if (DestroyAftertime) Invoke(nameof(DestructObject), time);
    }

    public void DestructObject() => Destroy(GameObject);

    /// <summary>
    /// Hides the intact body, stills it, and lets the pieces fly: each is pushed backwards along its own
    /// forward axis and spun about its forward and right axes by a random amount.
    /// </summary>
    internal static void Shatter(Component owner, GameObject[] chunks, float force, float rotation)
    {
        var model = owner.GetComponent<ModelRenderer>();
        if (model != null) model.Enabled = false;
        var collider = owner.GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        var body = owner.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;

        var random = owner.Scene.Random;
        foreach (var chunk in chunks)
        {
            chunk.SetActive(true);
            var piece = chunk.GetComponent<Rigidbody>();
            if (piece == null) continue;
            var t = chunk.Transform;
            piece.AddForce(-force * t.Forward, ForceMode.Force);
            piece.AddTorque(-rotation * random.Range(-5f, 5f) * t.Forward, ForceMode.Force);
            piece.AddTorque(-rotation * random.Range(-5f, 5f) * t.Right, ForceMode.Force);
        }
    }
}
