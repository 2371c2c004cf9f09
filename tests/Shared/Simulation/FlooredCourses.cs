using Vantor.Simulation.Content;
using Vantor.Simulation.Maps;

namespace Vantor.Testing;

/// <summary>Catalogue courses with a floor laid under them, for runs of wandering input that must stay on the map.</summary>
public static class FlooredCourses
{
    /// <summary>The course with every modifier, over a floor of 8 × 8 tiles reaching 40 units past its props.</summary>
    public static MapData Modifiers()
    {
        var map = Catalogue.Find("modifiers")!.Document;
        var xs = map.props.Select(p => p.x).ToList();
        var zs = map.props.Select(p => p.z).ToList();
        for (var x = xs.Min() - 40; x <= xs.Max() + 40; x += 8)
            for (var z = zs.Min() - 40; z <= zs.Max() + 40; z += 8)
                map.props.Add(new PropData { x = x, y = map.miny - 2, z = z, id = "Floor_8x8", c = new() { 0 }, t = new() { 0 } });
        return map;
    }
}
