using System.Text;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Persistence;

public sealed class SaveFileLayoutTests
{
    [Fact]
    public void A_save_of_100000_members_names_written_twice_among_them_keeps_each_first_place_with_its_last_value()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        // Every seventh member names an earlier one again, every third of those with its name escaped.
        var members = new List<(string Raw, string Name, int Value)>();
        for (int i = 0; i < 100_000; i++)
        {
            if (i % 7 == 6)
            {
                var again = $"k{i / 2}";
                members.Add((i % 3 == 0 ? "\\u006b" + again[1..] : again, again, -i));
            }
            else
            {
                members.Add(($"k{i}", $"k{i}", i));
            }
        }
        var file = new StringBuilder("{");
        foreach (var (raw, _, value) in members) file.Append($"\"{raw}\":{{\"__type\":\"int\",\"value\":{value}}},");
        file[^1] = '}';
        SaveFolder.WriteText(store.FilePath, file.ToString());

        store.Save("bullet", 8);
        Assert.True(store.WaitForWrites());

        // What the layout has always made of it: the new member first, then each name in the place of its first
        // member, with the last member's name as written and its value.
        var last = new Dictionary<string, (string Raw, int Value)>();
        var order = new List<string>();
        foreach (var (raw, name, value) in members)
        {
            if (!last.ContainsKey(name)) order.Add(name);
            last[name] = (raw, value);
        }
        var expected = new StringBuilder("{\n\t\"bullet\" : {\n\t\t\"__type\" : \"int\",\n\t\t\"value\" : 8\n\t}");
        foreach (var name in order)
            expected.Append($",\n\t\"{last[name].Raw}\" : {{\n\t\t\"__type\" : \"int\",\n\t\t\"value\" : {last[name].Value}\n\t}}");
        expected.Append("\n}\n");
        Assert.Equal(expected.ToString(), SaveFolder.Text(store));
        Assert.Equal(0, folder.Warnings + folder.Errors);
    }
}
