/*
 * Provides the content tests with a temporary folder and a small valid map to put in it. A test
 * creates a TempContent, chains Write calls to fill it, loads it through LoadMaps or
 * ContentSet.Load, and disposes it to delete the folder. MapFixture.Valid is the starting text
 * that tests break by replacing one phrase, and LineOf tells them which line the error should
 * name.
 */
using Busway.Content;

namespace Busway.Tests.Content;

/// <summary>A throwaway content folder under the temp directory, removed on dispose.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        // The GUID gives each instance its own folder, so tests running at the same time do not
        // share files.
        Root = Path.Combine(Path.GetTempPath(), "busway-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// Creates missing parent folders, overwrites an existing file and returns the same instance,
    /// so calls can be chained in a using declaration.
    /// </summary>
    public TempContent Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>
    /// Loads the map kind alone, so a folder without the other content files is enough.
    /// </summary>
    public ContentSet LoadMaps() => ContentSet.Load(Root, [MapContent.Kind]);

    public void Dispose()
    {
        // Clean-up must not fail a test: an IOException, such as a file still in use or a folder
        // already gone, is ignored and the folder may stay behind.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A small map that passes every check: three roads from a crossing, a few sites, one of each kind of scenery.</summary>
public static class MapFixture
{
    /// <summary>
    /// Other tests depend on phrases in this text: "kind: pine" is replaced and located, and the
    /// sites stop_a, stop_d, pick_a and drop_c are named by the tour file. Changing them here
    /// breaks those tests.
    /// </summary>
    public const string Valid = """
        title: Test Map
        size: { width: 400, depth: 400 }
        terrain:
          ground: grass
          color: "#6f9a4a"
          hills:
            - { x: 150, z: 150, radius: 20, height: 6 }
        lighting:
          sky_top: "#4f8fd8"
          sky_horizon: "#cfe4f2"
          ambient: "#7a808c"
          sun_color: "#fff2dc"
          sun_direction: [-0.4, -0.8, 0.3]
          fog_color: "#cfe4f2"
          fog_start: 100
          fog_end: 400
        roads:
          width: 10
          nodes:
            - { id: a, x: -100, z: 0 }
            - { id: b, x: 0, z: 0 }
            - { id: c, x: 100, z: 0 }
            - { id: d, x: 0, z: 100 }
          edges:
            - { path: [a, b, c] }
            - { path: [b, d], surface: asphalt }
        scenery:
          buildings:
            - { x: 40, z: 30, width: 10, depth: 8, height: 6, color: "#e8d8b0", roof: gable, windows: house }
          trees:
            - { x: -50, z: 20, height: 8, kind: pine }
          props:
            - { kind: bus-shelter, x: -50, z: -7.8, yaw: 0 }
        sites:
          - { id: stop_a, kind: stop, x: -50, z: -2.5, heading: 90 }
          - { id: stop_d, kind: stop, x: 2.5, z: 60, heading: 0 }
          - { id: pick_a, kind: pickup, x: -80, z: -2.5, heading: 90, ending: drop_c }
          - { id: drop_c, kind: dropoff, x: 80, z: -2.5, heading: 90, ending: pick_a }
          - { id: fuel, kind: station, station: fuel, x: 0, z: 95, heading: 0 }
        traffic:
          - { id: loop, path: [a, b, c] }
        pedestrians:
          - { id: square, kind: crowd, x: 30, z: 60, width: 10, depth: 10, count: 5 }
          - { id: bench, kind: stop, x: -50, z: -7.8, heading: 0 }

        """;

    /// <summary>1-based line of the first line that contains <paramref name="text"/>.</summary>
    public static int LineOf(string yaml, string text)
    {
        var lines = yaml.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].Contains(text, StringComparison.Ordinal)) return i + 1;
        throw new ArgumentException($"'{text}' is not in the fixture");
    }
}
