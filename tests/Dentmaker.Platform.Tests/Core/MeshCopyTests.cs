/*
 * Checks that a mesh copy prepared in advance is handed out at most once and not after an edit, by
 * comparing both the contents and the identity of the arrays.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

public sealed class MeshCopyTests
{
    private static DeformableMesh Triangle() =>
        new([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [1, 2, 3, 255, 4, 5, 6, 255, 7, 8, 9, 255], [0, 1, 2]);

    [Fact]
    public void A_copy_made_ahead_is_handed_over_only_while_the_mesh_is_unedited_and_only_once()
    {
        var mesh = Triangle();
        mesh.PrepareCopy();
        var first = mesh.TakeCopy();
        Assert.Equal(mesh.Positions, first.Positions);
        Assert.Equal(mesh.Colors, first.Colors);
        // Equal contents in a different array, so later edits to the mesh cannot show through.
        Assert.NotSame(mesh.Positions, first.Positions);
        // The next reader gets a copy of its own, not the one already handed out.
        Assert.NotSame(first.Positions, mesh.TakeCopy().Positions);

        var edited = Triangle();
        edited.PrepareCopy();
        edited.Positions[1] = new Vector3(2, 0, 0);
        edited.Colors[0] = 99;
        // The prepared copy predates the edits and would still hold (1, 0, 0) and 1, so marking
        // the change must make it unusable.
        edited.MarkChanged(0, 2);
        var copy = edited.TakeCopy();
        Assert.Equal(new Vector3(2, 0, 0), copy.Positions[1]);
        Assert.Equal(99, copy.Colors[0]);
        Assert.NotSame(edited.Colors, copy.Colors);
    }
}
