/*
 * Gives each public instance field of a LevelSettings a value through reflection, copies the
 * object with CopyFrom, and compares source and copy field by field. Lists must come out as
 * different list objects with equal contents.
 */
using System.Numerics;
using System.Reflection;
using Knockdoll.Game.Flow;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Tests.Flow;

public sealed class LevelSettingsCopyTests
{
    [Fact]
    public void CopyFromCarriesEveryFieldAndOwnsItsLists()
    {
        var source = new LevelSettings();
        var fields = typeof(LevelSettings).GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Pins the number of public fields, so adding one to LevelSettings fails here until the
        // count, and the switch if the new type needs its own arm, is updated.
        Assert.Equal(40, fields.Length);
        int n = 0;
        foreach (var f in fields)
        {
            n++;
            // The running number keeps neighbouring numeric fields apart: a float in third place
            // gets 3.5, an int there gets 3.
            object value = f.FieldType switch
            {
                var t when t == typeof(bool) => true,
                var t when t == typeof(int) => n,
                var t when t == typeof(float) => n + 0.5f,
                var t when t == typeof(Vector3) => new Vector3(n, -n, 2 * n),
                var t when t == typeof(Template) => new Template($"t{n}", s => s.CreateObject("x")),
                var t when t == typeof(List<PropPlacement>) => new List<PropPlacement> { new() { position = Vector3.One } },
                var t when t == typeof(List<EnemyPlacement3D>) => new List<EnemyPlacement3D> { new() { enemyPosition = Vector3.One } },
                var t => Activator.CreateInstance(t)!,
            };
            f.SetValue(source, value);
        }
        var copy = new LevelSettings();
        copy.CopyFrom(source);
        foreach (var f in fields)
        {
            object? a = f.GetValue(source);
            object? b = f.GetValue(copy);
            if (a is System.Collections.IList list)
            {
                Assert.NotSame(a, b);
                Assert.Equal(list.Cast<object>(), ((System.Collections.IList)b!).Cast<object>());
            }
            else
            {
                Assert.True(Equals(a, b), $"{f.Name} was not copied");
            }
        }
        // Writing through the copy's element must leave the source at One, so the elements have to
        // be duplicated and not just the list around them.
        copy.propPlacements[0].position = Vector3.Zero;
        Assert.Equal(Vector3.One, source.propPlacements[0].position);
    }
}
