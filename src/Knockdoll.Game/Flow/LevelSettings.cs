using System.Numerics;
using Knockdoll.Game.Fatalities;
using Knockdoll.Platform.Rendering;
using Knockdoll.Platform.Scene;

namespace Knockdoll.Game.Flow;

/// <summary>
/// Everything a level template says about its level: placements, enemies, props, kind flags and damage overrides.
/// The controller works on the copy inside the level instance it created, so run-time changes never reach the template.
/// Rotations are Euler degrees.
/// </summary>
public sealed class LevelSettings : Component
{
    public Vector3 playerPosition;
    public Vector3 enemyPosition;
    public Vector3 playerRotation;
    public Vector3 enemyRotation;
    public Template? bgPrefab;
    public Vector3 bgPosition;
    public Vector3 cameraPosition;
    public Vector3 bgRotation;
    public Vector3 cameraRotation;
    public Template? enemyPrefab;
    public List<PropPlacement> propPlacements = new();
    public List<EnemyPlacement3D> enemyPlacements3D = new();
    public bool isLevel3D;
    public bool isBossPreGeneralHPType;
    public bool isBoss;
    public bool isImpulseOverride;
    public bool isBulletDamageOverride;
    public bool isHealthOverride;
    public float unpinImpulse = 4f;
    public float fatalImpulse = 12f;
    public float totalHealth = 150f;
    public float bulletDamage = 50f;
    public SkyMaterial? skyboxMaterialOverride;
    public bool directionalLightOverride;
    public Vector3 directionalLightRotation;
    public bool canFatalityHappen;
    public Fatality? fatality;
    public bool isSecondEnemyPresent;
    public Template? secondEnemyPrefab;
    public IntroSequence? secondEnemyIntroSequence;
    public SecondEnemyPlacement? secondEnemyPlacement;
    public bool firstEnemyHeightAdjustment;
    public bool secondEnemyHeightAdjustment;
    public float heightAdjustment = 0.1f;
    public bool overrideBasePlacements;
    public LevelBasePlacements? basePlacements;
    public bool weaponTutorialLevel;
    public int tutorialWeaponIndex;
    public bool isPCA;
    public Template? pcaAssetPrefab;

    /// <summary>Takes the shared placements when the level asks for them; other fields stay as they are.</summary>
    public void Init()
    {
        if (!overrideBasePlacements || basePlacements is null) return;
        var b = basePlacements;
        playerPosition = b.playerPosition;
        playerRotation = b.playerRotation;
        enemyPosition = b.enemyPosition;
        enemyRotation = b.enemyRotation;
        if (b.bgPrefabOverride) bgPrefab = b.bgPrefab;
        bgPosition = b.bgPosition;
        bgRotation = b.bgRotation;
        cameraPosition = b.cameraPosition;
        cameraRotation = b.cameraRotation;
        directionalLightOverride = b.directionalLightOverride;
        directionalLightRotation = b.directionalLightRotation;
        firstEnemyHeightAdjustment = b.firstEnemyHeightAdjustment;
        secondEnemyHeightAdjustment = b.secondEnemyHeightAdjustment;
        heightAdjustment = b.heightAdjustment;
    }

    /// <summary>Copies every field from <paramref name="source"/> (lists and placements copied, shared records shared).</summary>
    public void CopyFrom(LevelSettings source)
    {
        ArgumentNullException.ThrowIfNull(source);
        playerPosition = source.playerPosition;
        enemyPosition = source.enemyPosition;
        playerRotation = source.playerRotation;
        enemyRotation = source.enemyRotation;
        bgPrefab = source.bgPrefab;
        bgPosition = source.bgPosition;
        cameraPosition = source.cameraPosition;
        bgRotation = source.bgRotation;
        cameraRotation = source.cameraRotation;
        enemyPrefab = source.enemyPrefab;
        propPlacements = source.propPlacements.Select(p => p with { }).ToList();
        enemyPlacements3D = source.enemyPlacements3D.Select(p => p with { }).ToList();
        isLevel3D = source.isLevel3D;
        isBossPreGeneralHPType = source.isBossPreGeneralHPType;
        isBoss = source.isBoss;
        isImpulseOverride = source.isImpulseOverride;
        isBulletDamageOverride = source.isBulletDamageOverride;
        isHealthOverride = source.isHealthOverride;
        unpinImpulse = source.unpinImpulse;
        fatalImpulse = source.fatalImpulse;
        totalHealth = source.totalHealth;
        bulletDamage = source.bulletDamage;
        skyboxMaterialOverride = source.skyboxMaterialOverride;
        directionalLightOverride = source.directionalLightOverride;
        directionalLightRotation = source.directionalLightRotation;
        canFatalityHappen = source.canFatalityHappen;
        fatality = source.fatality;
        isSecondEnemyPresent = source.isSecondEnemyPresent;
        secondEnemyPrefab = source.secondEnemyPrefab;
        secondEnemyIntroSequence = source.secondEnemyIntroSequence;
        secondEnemyPlacement = source.secondEnemyPlacement;
        firstEnemyHeightAdjustment = source.firstEnemyHeightAdjustment;
        secondEnemyHeightAdjustment = source.secondEnemyHeightAdjustment;
        heightAdjustment = source.heightAdjustment;
        overrideBasePlacements = source.overrideBasePlacements;
        basePlacements = source.basePlacements;
        weaponTutorialLevel = source.weaponTutorialLevel;
        tutorialWeaponIndex = source.tutorialWeaponIndex;
        isPCA = source.isPCA;
        pcaAssetPrefab = source.pcaAssetPrefab;
    }
}

/// <summary>A prop placed at level start.</summary>
public sealed record PropPlacement
{
    public Template? prefab;
    public Vector3 position;
    public Vector3 rotation;
}

/// <summary>One enemy of a 3D level.</summary>
public sealed record EnemyPlacement3D
{
    public Template? enemyPrefab;
    public Vector3 enemyPosition;
    public Vector3 enemyRotation;
}
