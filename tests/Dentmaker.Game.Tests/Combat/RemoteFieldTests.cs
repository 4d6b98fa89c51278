/*
 * Checks links that reach a field of another object by its name, for int and float fields. Each
 * test builds plain BarTarget objects and needs no game world. A link holds only a target and a
 * field name, and both may change between reads.
 */
using Dentmaker.Game;

namespace Dentmaker.Game.Tests.Combat;

public sealed class RemoteFieldTests
{
    /// <summary>
    /// Fraction exists but is a float, so the int link finds its field yet reads 0 and drops the
    /// write. Only Missing has no field at all.
    /// </summary>
    [Theory]
    [InlineData("Health", 100, true)]
    [InlineData("secret", 7, true)]
    [InlineData("Fraction", 0, false)]
    [InlineData("Missing", 0, false)]
    public void An_int_link_reads_and_writes_the_live_field_of_exactly_its_type(string field, int read, bool writes)
    {
        var target = new BarTarget();
        var link = new RemoteIntHealth { targetScript = target, fieldName = field };

        Assert.Equal(read, link.Value);
        link.Value = 42;
        Assert.Equal(writes ? 42 : 0, link.Value);
        Assert.Equal(field is "Missing", link.GetFieldInfo() == null);
        Assert.Equal(0.5f, target.Fraction);
    }

    [Fact]
    public void Changing_the_target_or_the_field_name_takes_effect_at_once()
    {
        var a = new BarTarget { Health = 10 };
        var b = new BarTarget { Health = 20 };
        var link = new RemoteIntHealth { targetScript = a, fieldName = "Health" };
        Assert.Equal(10, link.Value);

        link.targetScript = b;
        Assert.Equal(20, link.Value);
        link.fieldName = "secret";
        Assert.Equal(7, link.Value);
        // Without a target the link reads 0 instead of throwing.
        link.targetScript = null;
        Assert.Equal(0, link.Value);
        Assert.Null(link.GetFieldInfo());

        var fraction = new RemoteFloatHealth { targetScript = a, fieldName = "Fraction" };
        fraction.Value = 0.25f;
        Assert.Equal(0.25f, a.Fraction);
    }
}
