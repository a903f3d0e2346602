using System.Text.Json;
using System.Text.Json.Serialization;

// The cross-promotion records, in the JSON form the server answers and the cache stores. Member names are
// the JSON names; members that are missing take 0, false or the empty string.

/// <summary>The list of advertised games and when the server may be asked again (a file time).</summary>
public sealed class ProjectsList
{
    public long nextRequestDatetime;
    public List<Project> projects = [];

    public ProjectsList Clone() => new() { nextRequestDatetime = nextRequestDatetime, projects = projects.Select(p => p.Clone()).ToList() };
}

public sealed class Project
{
    public string projectId = "";
    public string projectName = "";
    public List<Creative> creatives = [];
    public string appId = "";
    public bool isDeleted;

    public Project Clone() => new() { projectId = projectId, projectName = projectName, appId = appId, isDeleted = isDeleted, creatives = creatives.Select(c => c.Clone()).ToList() };
}

public sealed class Creative
{
    public string creativeId = "";
    public string uri = "";
    public int ipm;
    public string pathToVideo = "";
    public bool isResources;
    public bool isDeleted;
    public int priority;

    public Creative Clone() => (Creative)MemberwiseClone();
}

/// <summary>The body of a list request, its members in the order the server reads them.</summary>
public sealed class HardwareBody
{
    public int startRevision;
    public string projectId = "";
    public string hardwareType = "";
    public string hardwareId = "";
}

/// <summary>The outcome of one server request.</summary>
public sealed class Response
{
    public long responseCode;
    public bool isNetworkError;
    public string body = "";

    public override string ToString() => $"code {responseCode}, network error {isNetworkError}, body {(body.Length > 300 ? body[..300] + "…" : body)}";
}

/// <summary>What a slot is showing.</summary>
public sealed class AdsData
{
    public string projectName = "";
    public Project? project;
    public Creative? creative;
}

/// <summary>JSON for the cross-promotion records: fields by name, nulls read as the defaults, nothing else deserialised.</summary>
public static class XPromoJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        MaxDepth = 16,
        NumberHandling = JsonNumberHandling.Strict,
        // Server answers may carry members this version does not know; they are ignored.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public static string ObjectToJSON<T>(T data) => JsonSerializer.Serialize(data, Options);

    /// <summary>Parses a list; throws <see cref="JsonException"/> for text that is not one. Null members become defaults.</summary>
    public static ProjectsList ParseProjectsList(string text)
    {
        var list = JsonSerializer.Deserialize<ProjectsList>(text, Options) ?? throw new JsonException("the answer is null");
        list.projects ??= [];
        list.projects.RemoveAll(p => p == null);
        foreach (var p in list.projects)
        {
            p.projectId ??= ""; p.projectName ??= ""; p.appId ??= "";
            p.creatives ??= [];
            p.creatives.RemoveAll(c => c == null);
            foreach (var c in p.creatives) { c.creativeId ??= ""; c.uri ??= ""; c.pathToVideo ??= ""; }
        }
        return list;
    }
}
