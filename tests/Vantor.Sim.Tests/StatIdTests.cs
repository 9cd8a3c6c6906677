/*
 * Pins the text side of stat ids: FromName must map snake_case names to fixed numbers and give −1
 * for unknown, empty or null names, and Names must agree with the StatId constants, which are read
 * by reflection.
 */
using System.Reflection;
using System.Text;
using Vantor.Sim;

namespace Vantor.Sim.Tests;

public class StatIdTests
{
    [Theory]
    [InlineData("max_hp", 3)]
    [InlineData("cooldown_reduction", 29)]
    [InlineData("strength", 0)]
    [InlineData("heal_reduction", 32)]
    [InlineData("physical_armor_penetration", 24)]
    [InlineData("MaxHp", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void FromName(string? name, int id) => Assert.Equal(id, StatBlock.FromName(name));

    [Fact]
    public void Every_stat_name_is_its_constant_name_in_snake_case()
    {
        var consts = typeof(StatId).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name != "Count").ToList();
        Assert.Equal(StatId.Count, consts.Count);
        foreach (var f in consts)
        {
            var sb = new StringBuilder();
            foreach (char c in f.Name)
            {
                // An underscore goes before each capital but the first, so MaxHp becomes max_hp.
                if (char.IsUpper(c) && sb.Length > 0) sb.Append('_');
                sb.Append(char.ToLowerInvariant(c));
            }
            Assert.Equal(sb.ToString(), StatId.Names[(int)f.GetValue(null)!]);
        }
    }
}
