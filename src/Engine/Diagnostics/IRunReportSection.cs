using System.Text.Json;
using CityRush.Engine.Core;

namespace CityRush.Engine.Diagnostics;

/// <summary>
/// One feature's part of the run report: it may watch every frame (allocating nothing) and writes
/// its own JSON object under <see cref="Name"/> when the run ends.
/// </summary>
public interface IRunReportSection
{
    /// <summary>The section's key in the report (camelCase, unique).</summary>
    string Name { get; }

    /// <summary>At the end of every frame.</summary>
    void Observe(World world) { }

    /// <summary>Writes the section's fields; the report has already opened the section's object.</summary>
    void Write(Utf8JsonWriter json, World world);
}
