using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Content;

/// <summary>Builds the yard: every object, template, UI element and tuning value of the game lives here.</summary>
public sealed class MainSceneBuilder : ISceneBuilder
{
    public void Build(Platform.Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 3.2f, 9f);
        cam.Transform.LookAt(new Vector3(0, 1.0f, 0));
        cam.AddComponent<Camera>(c => c.FieldOfView = 50f);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Position = new Vector3(6, 12, 8);
        sun.AddComponent<Light>(l => { l.Intensity = 1f; l.Range = 60f; });

        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        ground.AddComponent<ModelRenderer>(m => m.Parts = [new Primitive(PrimitiveShape.Box, Vector3.Zero, new Vector3(60, 0.5f, 60), Color.FromHex(0x7bbf5a))]);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(60, 0.5f, 60));

        var car = scene.CreateObject("car1");
        car.Tag = "CARS";
        car.AddComponent<ModelRenderer>(m => m.Parts = Models.Car1());
        car.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 0.75f, 0); b.Size = new Vector3(1.8f, 0.7f, 4f); });
        car.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 1.4f, 0.3f); b.Size = new Vector3(1.6f, 0.6f, 2.2f); });

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r => r.Stretch());
    }
}
