using System.Reflection;
using PanelDiary.App.Net;

namespace PanelDiary.Testing;

/// <summary>
/// Every endpoint the app can call, as <see cref="MutatingHttp.EndpointOf"/> names them: each request the
/// builders of <see cref="Endpoints"/> make (read from the builders themselves, so that a new one joins the
/// list by being written), and the hosted survey pages the in-app browser fetches from the links in a
/// project's details.
/// </summary>
public static class EndpointTable
{
    /// <summary>The hosted survey page, fetched by the in-app browser with the signed link's query.</summary>
    public const string HostedSurvey = "hosted/survey/{id}";

    /// <summary>
    /// Built by <see cref="Endpoints"/> and called by no part of the app: the demography questionnaire comes with
    /// the project's details instead. No journey reaches it, and a check of the endpoints reached leaves it out.
    /// </summary>
    public static readonly IReadOnlyList<string> NotCalled = ["demography/getDemographyByProjectId/{id}"];

    private static readonly Lazy<IReadOnlyList<string>> _all = new(() =>
        typeof(Endpoints).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(RESTRequest) && !m.GetParameters().Any(p => p.ParameterType.IsByRefLike))
            .Select(m => MutatingHttp.EndpointOfPath(((RESTRequest)_Generic(m).Invoke(null, _Arguments(m))!).MethodName))
            .Append(HostedSurvey)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList());

    /// <summary>Every endpoint, in order.</summary>
    public static IReadOnlyList<string> All => _all.Value;

    /// <summary>The endpoints a journey should reach: <see cref="All"/> but <see cref="NotCalled"/>.</summary>
    public static IReadOnlyList<string> Called => All.Except(NotCalled, StringComparer.Ordinal).ToList();

    private static MethodInfo _Generic(MethodInfo m) =>
        m.IsGenericMethodDefinition ? m.MakeGenericMethod(m.GetGenericArguments().Select(_ => typeof(object)).ToArray()) : m;

    // Ids of 1 (written in a path as digits, so "{id}"), empty texts and lists; anything else its default.
    private static object?[] _Arguments(MethodInfo m) =>
        _Generic(m).GetParameters().Select(p => p.ParameterType switch
        {
            var t when t == typeof(int) => (object?)1,
            var t when t == typeof(long) => 1L,
            var t when t == typeof(string) => "",
            var t when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(IEnumerable<>) => Array.CreateInstance(t.GetGenericArguments()[0], 0),
            var t when t.IsValueType => Activator.CreateInstance(t),
            _ => null,
        }).ToArray();
}
