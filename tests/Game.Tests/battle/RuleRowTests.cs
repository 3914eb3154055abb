/*
 * Uses reflection to check, for each row type in Rows, that public instance fields are readonly,
 * that public setters are init-only, and that no such member has an array, List or Dictionary
 * type. A new row type is covered only once it is added to Rows.
 */
using System.Reflection;
using Game.Data;

namespace Game.Tests.Battle;

/// <summary>The table rows a battle reads are shared by every battle: none of them can be written after loading.</summary>
public class RuleRowTests
{
    public static TheoryData<Type> Rows => new()
    {
        typeof(Hero.HeroPropertyData), typeof(ExpeditionBuildData), typeof(AIData), typeof(AIAttackWeightData),
        typeof(SkillAIDataNew), typeof(AIPercentData),
    };

    /// <summary>
    /// A readonly member still exposes the contents of its collection, so the type itself is
    /// tested; read-only interfaces pass.
    /// </summary>
    static bool Mutable(Type t) =>
        t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() is var g && (g == typeof(List<>) || g == typeof(Dictionary<,>)));

    /// <summary>
    /// An init accessor is a public setter to reflection; only this required modifier on its return
    /// parameter tells it apart.
    /// </summary>
    static bool IsInit(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_rule_row_has_no_public_member_a_battle_could_write(Type row)
    {
        const BindingFlags members = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in row.GetFields(members))
        {
            Assert.True(f.IsInitOnly, $"{row.Name}.{f.Name} 可写");
            Assert.False(Mutable(f.FieldType), $"{row.Name}.{f.Name} 是可改的集合");
        }
        foreach (var p in row.GetProperties(members))
        {
            if (p.SetMethod is { IsPublic: true } set) Assert.True(IsInit(set), $"{row.Name}.{p.Name} 有公开的 set");
            Assert.False(Mutable(p.PropertyType), $"{row.Name}.{p.Name} 是可改的集合");
        }
    }
}
