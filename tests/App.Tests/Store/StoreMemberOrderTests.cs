using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Store;

/// <summary>
/// The store's build-time metadata writes every record as the runtime's reflection over its declarations
/// did: the same members in the same order (public fields first, then properties, each base type first and
/// in declaration order, read here from the members' metadata tokens) and the same bytes.
/// </summary>
public sealed class StoreMemberOrderTests : IDisposable
{
    private readonly PlatformFixture _platform = new();

    public void Dispose() => _platform.Dispose();

    // The store's options with the runtime's reflection resolver, ordered by the declarations themselves.
    private static readonly JsonSerializerOptions _byReflection = new(StoreJson.Options)
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { _InDeclarationOrder } },
    };

    [Fact]
    public void Every_record_the_store_knows_has_the_members_and_bytes_that_reflection_gives()
    {
        var compared = new List<string>();
        var differing = new List<string>();
        foreach (var type in typeof(StoreJson).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) == null) continue;
            JsonTypeInfo generated;
            try { generated = StoreJson.Options.GetTypeInfo(type); }
            catch (NotSupportedException) { continue; }
            if (generated.Kind != JsonTypeInfoKind.Object) continue;

            var expected = _byReflection.GetTypeInfo(type);
            var value = Activator.CreateInstance(type);
            var names = string.Join(",", generated.Properties.Select(p => p.Name));
            var expectedNames = string.Join(",", expected.Properties.Select(p => p.Name));
            if (names != expectedNames) differing.Add(type.Name + ": " + names + " instead of " + expectedNames);
            else if (_Written(value, generated) is var json && json != _Written(value, expected))
                differing.Add(type.Name + ": " + json);
            compared.Add(type.Name);
        }

        Assert.Empty(differing);
        // The stored and sent records, not a handful of them.
        Assert.Contains(nameof(DemoGraphyAnswers), compared);
        Assert.Contains(nameof(PanelDiary.App.Survey.TrnQuestion), compared);
        Assert.True(compared.Count > 40, "only " + string.Join(", ", compared));
    }

    // A record holding an unset JSON value (the answer file's members) cannot be written at all.
    private static string _Written(object? value, JsonTypeInfo type)
    {
        try { return JsonSerializer.Serialize(value, type); }
        catch (InvalidOperationException e) { return "refused: " + e.Message; }
    }

    private static void _InDeclarationOrder(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count < 2) return;
        var ordered = typeInfo.Properties
            .Select(property => (property, member: (MemberInfo)property.AttributeProvider!))
            .OrderBy(p => p.member is FieldInfo ? 0 : 1)
            .ThenBy(p => _Depth(p.member.DeclaringType!))
            .ThenBy(p => p.member.MetadataToken)
            .Select(p => p.property)
            .ToList();
        typeInfo.Properties.Clear();
        foreach (var property in ordered) typeInfo.Properties.Add(property);
    }

    private static int _Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }
}
