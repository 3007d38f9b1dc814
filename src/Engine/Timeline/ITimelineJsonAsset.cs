using System.Text.Json;

namespace Engine;

/// <summary>A clip asset that reads its template data from its "asset" object in a timeline file.</summary>
public interface ITimelineJsonAsset
{
    void ReadJson(JsonElement asset);
}
