using System.Collections;
using Dervalo.Engine;

namespace Dervalo.Engine.Tests.Core;

/// <summary>Writes every life-cycle call it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    private void Note(string what) => Journal.Add(Tag + what);
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    public void Move_Run() => Note("Move_Run");
    public void Jump(int height) => Note("Jump" + height);
}

/// <summary>A component that runs a routine given to it.</summary>
public sealed class Host : Component
{
    public int Counter;
    public IEnumerator CountEvery(WaitInstruction? wait, int times)
    {
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            Counter++;
        }
    }
}

public static class TestWorld
{
    public const float Frame = 1f / 60f;

    /// <summary>A world with one scene at index 0 built by <paramref name="build"/>, switched in and started.</summary>
    public static World With(Action<Scene> build)
    {
        var w = new World();
        w.Scenes.Register(0, "test", build);
        w.Scenes.LoadScene(0);
        return w;
    }

    public static void Run(this World w, int frames)
    {
        for (int i = 0; i < frames; i++) w.Step(Frame);
    }
}
