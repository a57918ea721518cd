namespace Kelvora.Game.Art;

/// <summary>Paints or synthesises independent pieces at once; each job makes only its own piece.</summary>
internal static class InParallel
{
    /// <summary>The jobs' results, in the jobs' order.</summary>
    public static T[] Run<T>(params Func<T>[] jobs)
    {
        var done = new T[jobs.Length];
        Parallel.For(0, jobs.Length, i => done[i] = jobs[i]());
        return done;
    }

    /// <summary>The jobs' results under the jobs' names.</summary>
    public static Dictionary<string, T> ByName<T>(IReadOnlyDictionary<string, Func<T>> jobs)
    {
        var names = jobs.Keys.ToArray();
        var done = Run(names.Select(name => jobs[name]).ToArray());
        return names.Zip(done).ToDictionary(p => p.First, p => p.Second);
    }
}
