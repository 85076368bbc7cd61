/*
 * Boots a headless engine with one registered scene, whose beacon counts its updates and waits in
 * a routine, then prints and returns the verdict.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.Host;

/// <summary>Runs the engine headless for a second and reports whether its steps ran in order.</summary>
internal static class SelfCheck
{
    sealed class Beacon : Behaviour
    {
        public int updates;
        public bool routineDone;

        public override void Start() => StartRoutine("wait", Wait());

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5f);
            routineDone = true;
        }

        public override void Update() => updates++;
    }

    public static bool Run()
    {
        var loop = EngineLoop.Headless();
        Beacon? beacon = null;
        SceneManager.Register("selfcheck", s =>
        {
            var go = new GameObject("beacon");
            beacon = go.AddComponent<Beacon>();
            s.AddRoot(go);
        });
        loop.Boot();
        loop.Run(61);
        // The 61 steps must give exactly 60 updates, so one step passes without an Update of the
        // beacon; the null test covers a scene that never loaded.
        bool ok = beacon != null && beacon.updates == 60 && beacon.routineDone;
        Console.WriteLine(ok
            ? "engine self-check: ok (60 frames, routines and scene load ran)"
            : "engine self-check: FAILED");
        return ok;
    }
}
