using Knockdoll.Content.Automation;

namespace Knockdoll.Game.Tests.Automation;

/// <summary>The shipped game scene on one level, driven frame by frame through the pointer.</summary>
internal sealed class GameSceneRig(int levelIndex, int? characterPreset = null, string? enemyTemplate = null)
    : FightDrill(levelIndex, characterPreset, enemyTemplate);
