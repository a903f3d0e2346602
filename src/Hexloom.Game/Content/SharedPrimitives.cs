using System.Collections.Concurrent;
using System.Numerics;
using Hexloom.Engine.Kits;
using Hexloom.Engine.Rendering;

namespace Hexloom.Content;

/// <summary>
/// Plain boxes the archetypes are made of (cage bars, chain links, health bars, guns), one mesh per size shared by
/// every object and level that uses it: nothing edits a placed mesh (a cut bakes new ones), and each mesh the
/// renderer has not seen costs an upload in the frame it first shows.
/// </summary>
internal static class SharedPrimitives
{
    private static readonly ConcurrentDictionary<Vector3, Mesh> s_boxes = new();

    public static Mesh Box(Vector3 size) => s_boxes.GetOrAdd(size, static s => Primitives.Box(s));
}
