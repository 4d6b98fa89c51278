using System.Numerics;
using Dentmaker.Game.Content;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Wreck;

public sealed class BodyMeshTests
{
    // The scene's grid cell and the colour of the body under a window.
    private const float Cell = 0.12f;
    private static readonly Color Interior = Color.FromHex(0x141518);

    [Fact]
    public void A_body_divided_ahead_on_another_thread_is_the_body_divided_in_place_and_each_scene_gets_a_mesh_of_its_own()
    {
        var layout = Models.Car2Layout();
        var key = "ahead-" + Guid.NewGuid();
        var ahead = new Thread(() => BodyMesh.Prepare(key, layout.Body, layout.Glass, Cell, Interior));
        ahead.Start();
        Assert.True(ahead.Join(TimeSpan.FromMinutes(2)));

        var first = BodyMesh.BuildShared(key, layout.Body, layout.Glass, Cell, Interior);
        var second = BodyMesh.BuildShared(key, layout.Body, layout.Glass, Cell, Interior);
        var inPlace = BodyMesh.Build(layout.Body, layout.Glass, Cell, Interior);
        foreach (var scene in new[] { first, second })
        {
            Assert.Equal(inPlace.Mesh.Positions, scene.Mesh.Positions);
            Assert.Equal(inPlace.Mesh.Normals, scene.Mesh.Normals);
            Assert.Equal(inPlace.Mesh.Colors, scene.Mesh.Colors);
            Assert.Equal(inPlace.Mesh.Indices, scene.Mesh.Indices);
            Assert.Equal(inPlace.RestPoints, scene.RestPoints);
            Assert.Equal(inPlace.VertexPoint, scene.VertexPoint);
            Assert.Equal(inPlace.BaseColors, scene.BaseColors);
            Assert.Equal(inPlace.PointVertexStart, scene.PointVertexStart);
            Assert.Equal(inPlace.PointVertices, scene.PointVertices);
        }

        // Every vertex is listed under its own rest point, once.
        var listed = new int[inPlace.VertexPoint.Length];
        for (var p = 0; p < inPlace.RestPoints.Length; p++)
        for (var k = inPlace.PointVertexStart[p]; k < inPlace.PointVertexStart[p + 1]; k++)
        {
            Assert.Equal(p, inPlace.VertexPoint[inPlace.PointVertices[k]]);
            listed[inPlace.PointVertices[k]]++;
        }
        Assert.All(listed, n => Assert.Equal(1, n));

        // The rest data is shared; the meshes, which dent, are not.
        Assert.Same(first.RestPoints, second.RestPoints);
        Assert.Same(first.PointVertices, second.PointVertices);
        Assert.NotSame(first.Mesh.Positions, second.Mesh.Positions);
        Assert.NotSame(first.Mesh.Colors, second.Mesh.Colors);

        // Denting the first scene's car leaves the next scene's untouched.
        first.Mesh.Positions[0] += Vector3.One;
        first.Mesh.Colors[0] ^= 0xff;
        Assert.Equal(inPlace.Mesh.Positions[0], second.Mesh.Positions[0]);
        Assert.Equal(inPlace.Mesh.Colors[0], second.Mesh.Colors[0]);
        Assert.Equal(inPlace.Mesh.Positions[0], BodyMesh.BuildShared(key, layout.Body, layout.Glass, Cell, Interior).Mesh.Positions[0]);
    }

    [Fact]
    public void A_division_ahead_that_fails_is_not_kept_so_the_scene_divides_the_body_itself()
    {
        var layout = Models.Car1Layout();
        var key = "failing-" + Guid.NewGuid();
        // No body to divide: the division ahead throws.
        Assert.ThrowsAny<Exception>(() => BodyMesh.Prepare(key, null!, layout.Glass, Cell, Interior));

        // The scene asks for the same car afterwards and gets its body, not the failure again.
        var scene = BodyMesh.BuildShared(key, layout.Body, layout.Glass, Cell, Interior);
        var inPlace = BodyMesh.Build(layout.Body, layout.Glass, Cell, Interior);
        Assert.Equal(inPlace.Mesh.Positions, scene.Mesh.Positions);
        Assert.Equal(inPlace.RestPoints, scene.RestPoints);
    }
}
