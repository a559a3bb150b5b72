using System.Numerics;
using Knockdoll.Platform.Animation;
using Knockdoll.Platform.Math;

namespace Knockdoll.Platform.Tests.Animation;

public class AnimationDataTests
{
    private const string JAB = """
        {
          // a comment is fine
          "name": "Jab", "length": 0.6, "frameRate": 30, "loop": false, "interpolation": "smooth",
          "bones": {
            "RightUpperArm": [ { "time": 0, "euler": [0, 0, 0] }, { "frame": 9, "euler": [-90, 0, 0] } ],
            "Head": { "rotation": [0, 0, 0, 1] },
          },
          "hipsOffset": [ { "time": 0, "position": [0, -0.1, 0] } ],
          "rootMotion": [ { "time": 0, "position": [0, 0, 0] }, { "time": 0.6, "position": [0, 0, 0.2] } ],
          "events": [ { "function": "Hit", "time": 0.3, "string": "jab", "int": 2, "float": 0.5 } ]
        }
        """;

    [Fact]
    public void ReadsAClipWithFramesEulerAnglesTracksAndEvents()
    {
        var clip = AnimationData.ReadClip(JAB, "jab.json");
        Assert.Equal("Jab", clip.Name);
        Assert.Equal(0.6f, clip.Length);
        Assert.Equal(KeyInterpolation.Smooth, clip.Interpolation);
        Assert.True(clip.SampleBone(HumanBone.RightUpperArm, 0.3f, out var q));
        Assert.Equal(Euler.ToQuaternion(-90f, 0f, 0f), q);
        Assert.False(clip.Animates(HumanBone.LeftHand));
        Assert.True(clip.Animates(HumanBone.Head));
        Assert.Equal(new Vector3(0f, -0.1f, 0f), clip.SampleHipsOffset(0.5f));
        Assert.Equal(0.1f, clip.SampleRoot(0.3f).Z, 5);
        var e = Assert.Single(clip.Events);
        Assert.Equal(("Hit", 0.3f, "jab", 2, 0.5f), (e.FunctionName, e.Time, e.StringParameter, e.IntParameter, e.FloatParameter));
    }

    [Theory]
    [InlineData("""{ "length": 1 }""", "name", "is missing")]
    [InlineData("""{ "name": "x", "length": 0 }""", "length", "more than 0")]
    [InlineData("""{ "name": "x", "length": "long" }""", "length", "must be a number")]
    [InlineData("""{ "name": "x", "length": 1, "lenght": 2 }""", "lenght", "unknown field")]
    [InlineData("""{ "name": "x", "length": 1, "bones": { "RightArm": [] } }""", "bones.RightArm", "no bone is named")]
    [InlineData("""{ "name": "x", "length": 1, "bones": { "7": { "euler": [0,0,0] } } }""", "bones.7", "no bone is named")]
    [InlineData("""{ "name": "x", "length": 1, "bones": { "Head": [] } }""", "bones.Head", "has no keys")]
    [InlineData("""{ "name": "x", "length": 1, "bones": { "Head": [ { "time": 2, "euler": [0,0,0] } ] } }""", "bones.Head[0].time", "past the clip's length")]
    [InlineData("""{ "name": "x", "length": 1, "frameRate": 10, "bones": { "Head": [ { "frame": 11, "euler": [0,0,0] } ] } }""", "bones.Head[0].frame", "past the clip's length")]
    [InlineData("""{ "name": "x", "length": 1, "bones": { "Head": [ { "time": 0, "frame": 0, "euler": [0,0,0] } ] } }""", "bones.Head[0]", "both")]
    [InlineData("""{ "name": "x", "length": 1, "bones": { "Head": [ { "time": -1, "euler": [0,0,0] } ] } }""", "bones.Head[0].time", "negative")]
    [InlineData("""{ "name": "x", "length": 1, "bones": { "Head": [ { "time": 0, "euler": [0,0] } ] } }""", "bones.Head[0].euler", "list of 3 numbers")]
    [InlineData("""{ "name": "x", "length": 1, "bones": { "Head": [ { "time": 0 } ] } }""", "bones.Head[0]", "exactly one of")]
    [InlineData("""{ "name": "x", "length": 1, "bones": { "Head": { "rotation": [0, 0, 0, 2] } } }""", "bones.Head.rotation", "unit quaternion")]
    [InlineData("""{ "name": "x", "length": 1, "interpolation": "cubic" }""", "interpolation", "linear")]
    [InlineData("""{ "name": "x", "length": 1, "hipsOffset": [ { "time": 0 } ] }""", "hipsOffset[0]", "position")]
    [InlineData("""{ "name": "x", "length": 1, "events": [ { "time": 0.5 } ] }""", "events[0].function", "is missing")]
    [InlineData("""{ "name": "x", "length": 1, "events": [ { "function": "F", "time": 0.5, "int": 1.5 } ] }""", "events[0].int", "whole number")]
    [InlineData("""{ "name": "x", "length": 1, "loop": "yes" }""", "loop", "true or false")]
    [InlineData("""{ "name": "x", "length": 1, """, "", "not valid JSON")]
    public void BadClipsAreRejectedNamingTheFileAndField(string json, string field, string problem)
    {
        var e = Assert.Throws<AnimationDataException>(() => AnimationData.ReadClip(json, "clips/bad.json"));
        Assert.Equal("clips/bad.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith("clips/bad.json: ", e.Message);
    }

    private static AnimationClip? Clips(string name) => name is "Stance" or "Jab" ? new AnimationClip(name, 1f, name == "Stance") : null;

    [Fact]
    public void ReadsAControllerWithParametersStatesAndTransitions()
    {
        const string JSON = """
            { "name": "Enemy", "defaultState": "Guard",
              "parameters": [ { "name": "Attack", "type": "bool" }, { "name": "Count", "type": "int", "default": 2 } ],
              "states": [ { "name": "Jab", "clip": "Jab", "speed": 1.5 }, { "name": "Guard", "clip": "Stance", "loop": true } ],
              "transitions": [
                { "from": "Guard", "to": "Jab", "conditions": [ { "parameter": "Attack" } ], "duration": 0.1 },
                { "from": "Jab", "to": "Guard", "hasExitTime": true, "exitTime": 0.9, "duration": 0.25, "fixedDuration": false },
                { "from": "Any State", "to": "Guard", "conditions": [ { "parameter": "Count", "mode": "greater", "threshold": 5 } ] } ] }
            """;
        var c = AnimationData.ReadController(JSON, "enemy.json", Clips);
        Assert.Equal("Guard", c.DefaultState.Name);
        Assert.Equal(2f, c.FindParameter("Count")!.DefaultValue);
        var jab = c.FindState("Jab")!;
        Assert.Equal(1.5f, jab.Speed);
        var back = Assert.Single(c.FindState(Animator.StringToHash("Jab"))!.Transitions);
        Assert.False(back.HasFixedDuration);
        Assert.Equal(0.9f, back.ExitTime);
        Assert.Equal(AnimatorConditionMode.Greater, Assert.Single(c.AnyStateTransitions).Conditions[0].Mode);
    }

    [Theory]
    [InlineData("""{ "name": "c", "states": [] }""", "states", "has no states")]
    [InlineData("""{ "name": "c", "states": [ { "name": "A", "clip": "Missing" } ] }""", "states[0].clip", "no clip named 'Missing'")]
    [InlineData("""{ "name": "c", "states": [ { "name": "A", "clip": "Jab" }, { "name": "A", "clip": "Jab" } ] }""", "states[1].name", "declared twice")]
    [InlineData("""{ "name": "c", "states": [ { "name": "Any State", "clip": "Jab" } ] }""", "states[0].name", "reserved")]
    [InlineData("""{ "name": "c", "states": [ { "name": "A", "clip": "Jab", "speed": -1 } ] }""", "states[0].speed", "negative")]
    [InlineData("""{ "name": "c", "defaultState": "B", "states": [ { "name": "A", "clip": "Jab" } ] }""", "defaultState", "no state named 'B'")]
    [InlineData("""{ "name": "c", "parameters": [ { "name": "P", "type": "string" } ], "states": [ { "name": "A", "clip": "Jab" } ] }""", "parameters[0].type", "must be")]
    [InlineData("""{ "name": "c", "states": [ { "name": "A", "clip": "Jab" } ], "transitions": [ { "from": "A", "to": "Z", "hasExitTime": true } ] }""", "transitions[0].to", "no state named 'Z'")]
    [InlineData("""{ "name": "c", "states": [ { "name": "A", "clip": "Jab" } ], "transitions": [ { "from": "A", "to": "A" } ] }""", "transitions[0]", "needs conditions")]
    [InlineData("""{ "name": "c", "states": [ { "name": "A", "clip": "Jab" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "Nope" } ] } ] }""", "transitions[0].conditions[0].parameter", "no parameter named 'Nope'")]
    [InlineData("""{ "name": "c", "parameters": [ { "name": "B", "type": "bool" } ], "states": [ { "name": "A", "clip": "Jab" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "B", "mode": "greater" } ] } ] }""", "transitions[0].conditions[0].mode", "does not suit")]
    [InlineData("""{ "name": "c", "states": [ { "name": "A", "clip": "Jab" } ], "transitions": [ { "from": "A", "to": "A", "hasExitTime": true, "duration": -0.1 } ] }""", "transitions[0].duration", "negative")]
    public void BadControllersAreRejectedNamingTheFileAndField(string json, string field, string problem)
    {
        var e = Assert.Throws<AnimationDataException>(() => AnimationData.ReadController(json, "controllers/bad.json", Clips));
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void LibraryLoadsAFolderAndRefusesADuplicateName()
    {
        string root = Path.Combine(Path.GetTempPath(), "knockdoll-anim-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = Path.Combine(root, "animation");
            Directory.CreateDirectory(Path.Combine(folder, "clips"));
            Directory.CreateDirectory(Path.Combine(folder, "controllers"));
            File.WriteAllText(Path.Combine(folder, "clips", "jab.json"), JAB);
            File.WriteAllText(Path.Combine(folder, "controllers", "c.json"), """{ "name": "C", "states": [ { "name": "Jab", "clip": "Jab" } ] }""");
            var lib = new AnimationLibrary();
            lib.LoadFolder(folder);
            Assert.Same(lib.Clip("Jab"), lib.Controller("C").DefaultState.Clip);

            File.WriteAllText(Path.Combine(folder, "clips", "jab2.json"), JAB);
            var e = Assert.Throws<AnimationDataException>(() => new AnimationLibrary().LoadFolder(folder));
            Assert.Contains("jab2.json", e.File);
            Assert.Contains("jab.json", e.Problem);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
