using System.Numerics;

namespace Cubby.App.Core;

/// <summary>In-place shuffles: each position takes a uniform pick of itself or a later element.</summary>
public partial class Util
{
    public void suffle<T>(IList<T> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = env.random.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public void suffle<T>(T[] array) => suffle((IList<T>)array);

    public void ParticleSuffle(Vector3[] points) => suffle((IList<Vector3>)points);
}
