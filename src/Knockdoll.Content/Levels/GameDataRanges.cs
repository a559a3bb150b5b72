using Knockdoll.Content.Ads;
using Knockdoll.Content.Characters;
using Knockdoll.Content.Effects;
using Knockdoll.Content.Enemies;
using Knockdoll.Content.Fatalities;
using Knockdoll.Content.Meta;
using Knockdoll.Content.Physics;
using Knockdoll.Content.Timelines;
using Knockdoll.Game.Automation;
using Knockdoll.Game.Fatalities;
using Knockdoll.Game.Flow;
using Knockdoll.Game.Meta;
using Knockdoll.Game.Services;
using Knockdoll.Platform.Data;
using R = System.Collections.Generic.Dictionary<string, Knockdoll.Platform.Data.DataRange>;

namespace Knockdoll.Content.Levels;

/// <summary>
/// The allowed values of every numeric field of the game data, one table per record type. A value outside its range
/// stops the start with the file, the field, the line and the range. Bounds are wide (what a designer might try),
/// and exist so no value can reach the physics or the flow as something absurd: an endless match, a body flung at
/// 1e308 m/s, a count of zero that divides.
/// </summary>
public static class GameDataRanges
{
    // Shared kinds of value. Metres, seconds and degrees as the records use them.
    private static readonly DataRange place = DataRange.From(-100, 100);          // a point in the arena, m
    private static readonly DataRange offset = DataRange.From(-10, 10);           // a local offset, m
    private static readonly DataRange angle = DataRange.From(-720, 720);          // Euler degrees
    private static readonly DataRange unit = DataRange.From(-1, 1);               // a quaternion's parts
    private static readonly DataRange share = DataRange.From(0, 1);               // a fraction
    private static readonly DataRange seconds = DataRange.From(0, 600);
    private static readonly DataRange duration = DataRange.Above(0, 600);         // a time that divides or must pass
    private static readonly DataRange impulse = DataRange.Above(0, 10_000);       // N s
    private static readonly DataRange health = DataRange.Above(0, 1_000_000);
    private static readonly DataRange damage = DataRange.From(0, 1_000_000);
    private static readonly DataRange factor = DataRange.From(0, 100);            // a multiplier
    private static readonly DataRange speed = DataRange.From(0, 100);             // m/s (the physics limit)
    private static readonly DataRange size = DataRange.Above(0, 100);             // m
    private static readonly DataRange gold = DataRange.From(0, 1_000_000);
    private static readonly DataRange index = DataRange.From(0, 10_000);
    private static readonly DataRange count = DataRange.From(0, 10_000);
    private static readonly DataRange frames = DataRange.From(1, 3_600);
    private static readonly DataRange canvas = DataRange.From(-10_000, 10_000);   // canvas units

    public static DataRanges Table { get; } = new DataRanges("Knockdoll.Content/Levels/GameDataRanges.cs")
        .Add<LevelSettings>(new R
        {
            [nameof(LevelSettings.playerPosition)] = place,
            [nameof(LevelSettings.enemyPosition)] = place,
            [nameof(LevelSettings.playerRotation)] = angle,
            [nameof(LevelSettings.enemyRotation)] = angle,
            [nameof(LevelSettings.bgPosition)] = place,
            [nameof(LevelSettings.cameraPosition)] = place,
            [nameof(LevelSettings.bgRotation)] = angle,
            [nameof(LevelSettings.cameraRotation)] = angle,
            [nameof(LevelSettings.unpinImpulse)] = impulse,
            [nameof(LevelSettings.fatalImpulse)] = impulse,
            [nameof(LevelSettings.totalHealth)] = health,
            [nameof(LevelSettings.bulletDamage)] = damage,
            [nameof(LevelSettings.directionalLightRotation)] = angle,
            [nameof(LevelSettings.heightAdjustment)] = DataRange.Above(0, 1),
            [nameof(LevelSettings.tutorialWeaponIndex)] = index,
        })
        .Add<PropPlacement>(new R
        {
            [nameof(PropPlacement.position)] = place,
            [nameof(PropPlacement.rotation)] = angle,
        })
        .Add<EnemyPlacement3D>(new R
        {
            [nameof(EnemyPlacement3D.enemyPosition)] = place,
            [nameof(EnemyPlacement3D.enemyRotation)] = angle,
        })
        .Add<LevelBasePlacements>(new R
        {
            [nameof(LevelBasePlacements.playerPosition)] = place,
            [nameof(LevelBasePlacements.enemyPosition)] = place,
            [nameof(LevelBasePlacements.playerRotation)] = angle,
            [nameof(LevelBasePlacements.enemyRotation)] = angle,
            [nameof(LevelBasePlacements.bgPosition)] = place,
            [nameof(LevelBasePlacements.cameraPosition)] = place,
            [nameof(LevelBasePlacements.bgRotation)] = angle,
            [nameof(LevelBasePlacements.cameraRotation)] = angle,
            [nameof(LevelBasePlacements.directionalLightRotation)] = angle,
            [nameof(LevelBasePlacements.heightAdjustment)] = DataRange.Above(0, 1),
        })
        .Add<IntroSequence>(new R
        {
            [nameof(IntroSequence.startPosition)] = place,
            [nameof(IntroSequence.startRotation)] = angle,
            [nameof(IntroSequence.jumpWithRootExitTime)] = DataRange.Above(0, 1),
            [nameof(IntroSequence.runDuration)] = duration,
        })
        .Add<SecondEnemyPlacement>(new R
        {
            [nameof(SecondEnemyPlacement.secondEnemyOffsetFromPlayer)] = offset,
            [nameof(SecondEnemyPlacement.secondEnemyPlaneRotationY)] = angle,
            [nameof(SecondEnemyPlacement.leanPlanesRotationsOnSecondEnemy)] = unit,
            [nameof(SecondEnemyPlacement.leanPlanesPositionsOnSecondEnemy)] = offset,
        })
        .Add<EnemyGlobalOverrides>(new R
        {
            [nameof(EnemyGlobalOverrides.unpinningGlobalOverride)] = impulse,
            [nameof(EnemyGlobalOverrides.fatalGlobalOverride)] = impulse,
            [nameof(EnemyGlobalOverrides.autoKnockoutAfterUnpinsCurve)] = DataRange.From(1, 10_000),
            [nameof(EnemyGlobalOverrides.autoKnockoutAfterUnpinsMlp)] = factor,
            [nameof(EnemyGlobalOverrides.autoKnockoutAfterUnpinsBossMlp)] = DataRange.From(1, 100),
            [nameof(EnemyGlobalOverrides.firstShotDelay)] = seconds,
        })
        .Add<PlayerGeneralPropertiesAndOverrides>(new R
        {
            [nameof(PlayerGeneralPropertiesAndOverrides.targetRBSpeed)] = speed,
            [nameof(PlayerGeneralPropertiesAndOverrides.leanPlanesXMaxClamp)] = size,
            [nameof(PlayerGeneralPropertiesAndOverrides.followingTargetSpeedFromDistanceCurve)] = speed,
            [nameof(PlayerGeneralPropertiesAndOverrides.copyVelocityTargetDisplacementFromDistanceCurve)] = offset,
            [nameof(PlayerGeneralPropertiesAndOverrides.followingTargetSpeedBase)] = speed,
            [nameof(PlayerGeneralPropertiesAndOverrides.returnToInitialPoseUniformCurve)] = DataRange.From(-100, 100),
            [nameof(PlayerGeneralPropertiesAndOverrides.returnToInitialPoseXZCurve)] = DataRange.From(-100, 100),
            [nameof(PlayerGeneralPropertiesAndOverrides.returnToInitialPoseYCurve)] = DataRange.From(-100, 100),
            [nameof(PlayerGeneralPropertiesAndOverrides.returnToInitialPoseUniformBaseSpeed)] = speed,
            [nameof(PlayerGeneralPropertiesAndOverrides.returnToInitialPoseYBaseSpeed)] = speed,
            [nameof(PlayerGeneralPropertiesAndOverrides.returnToInitialPoseXZBaseSpeed)] = speed,
            [nameof(PlayerGeneralPropertiesAndOverrides.returnToInitialPoseDistanceMlp)] = factor,
            [nameof(PlayerGeneralPropertiesAndOverrides.followingTargetSpeedMlpFromDistanceToInitialBase)] = factor,
            [nameof(PlayerGeneralPropertiesAndOverrides.followingTargetSpeedMlpFromDistanceToInitialCurve)] = factor,
        })
        .Add<IKTargetMaxDistanceMagnitudeRow>(new R
        {
            // A reference distance divides.
            [nameof(IKTargetMaxDistanceMagnitudeRow.row)] = size,
        })
        .Add<TargetLimbOffsetDamageInputSetup>(new R
        {
            [nameof(TargetLimbOffsetDamageInputSetup.distanceToImpulseCurve)] = DataRange.From(0, 10_000),
            [nameof(TargetLimbOffsetDamageInputSetup.distanceMin)] = DataRange.From(0, 100),
            [nameof(TargetLimbOffsetDamageInputSetup.distanceMax)] = size,
            [nameof(TargetLimbOffsetDamageInputSetup.distanceToImpulseGlobalMultiplier)] = factor,
            [nameof(TargetLimbOffsetDamageInputSetup.unpinImpulse)] = impulse,
            [nameof(TargetLimbOffsetDamageInputSetup.knockoutImpulse)] = impulse,
        })
        .Add<LimbSwingDamageInputSetup>(new R
        {
            [nameof(LimbSwingDamageInputSetup.swingWindowSeconds)] = DataRange.Above(0, 2),
            [nameof(LimbSwingDamageInputSetup.maxSwingSpeed)] = DataRange.Above(0, 100),
            [nameof(LimbSwingDamageInputSetup.armMassShare)] = DataRange.From(0, 10),
            [nameof(LimbSwingDamageInputSetup.legMassShare)] = DataRange.From(0, 10),
            [nameof(LimbSwingDamageInputSetup.impulseShare)] = DataRange.From(0, 10),
            [nameof(LimbSwingDamageInputSetup.impulseMinSwingSpeed)] = DataRange.From(0, 100),
            [nameof(LimbSwingDamageInputSetup.stillLimbMaxInput)] = DataRange.From(0, 1000),
        })
        .Add<PlayerControlsAux>(new R
        {
            [nameof(PlayerControlsAux.IKRecoilTime)] = duration,
            [nameof(PlayerControlsAux.IKRecoilMagnitude)] = factor,
            [nameof(PlayerControlsAux.IKRecoilCurve)] = DataRange.From(-10, 10),
            [nameof(PlayerControlsAux.globalAttackCooldown)] = seconds,
        })
        .Add<KnockdownSetup>(new R
        {
            [nameof(KnockdownSetup.bodyPinWeight)] = share,
            [nameof(KnockdownSetup.bodyMuscleWeight)] = share,
            [nameof(KnockdownSetup.recoveryCurve)] = share,
        })
        .Add<HitFeelSetup>(new R
        {
            [nameof(HitFeelSetup.hitStopMinInput)] = damage,
            [nameof(HitFeelSetup.hitStopSeconds)] = DataRange.From(0, 0.5),
            [nameof(HitFeelSetup.hitStopTimeScale)] = DataRange.Above(0, 1),
            [nameof(HitFeelSetup.shakePerInput)] = DataRange.From(0, 1),
            [nameof(HitFeelSetup.shakeMax)] = DataRange.From(0, 0.5),
            [nameof(HitFeelSetup.shakeSeconds)] = DataRange.From(0, 2),
            [nameof(HitFeelSetup.effectScaleFromInput)] = DataRange.From(0, 10),
            [nameof(HitFeelSetup.soundVolumeFromInput)] = DataRange.From(0, 4),
            [nameof(HitFeelSetup.markSeconds)] = DataRange.Above(0, 5),
        })
        .Add<FirstFightHintSetup>(new R
        {
            [nameof(FirstFightHintSetup.pressSeconds)] = DataRange.Above(0, 10),
            [nameof(FirstFightHintSetup.dragSeconds)] = DataRange.Above(0, 10),
            [nameof(FirstFightHintSetup.holdSeconds)] = DataRange.From(0, 10),
            [nameof(FirstFightHintSetup.pauseSeconds)] = DataRange.From(0, 10),
        })
        .Add<BlowMarkGrade>(new R
        {
            [nameof(BlowMarkGrade.minInput)] = damage,
        })
        .Add<GameController>(new R
        {
            [nameof(GameController.globalAdCooldown)] = DataRange.From(0, 3_600),
            [nameof(GameController.totalRounds)] = DataRange.From(1, 99),
            [nameof(GameController.winsAmount)] = DataRange.From(0, 99),
            [nameof(GameController.lossesAmount)] = DataRange.From(0, 99),
            [nameof(GameController.battleTimeScale)] = DataRange.Above(0, 1),
            [nameof(GameController.levelDuration)] = DataRange.From(0, 1e6),
            [nameof(GameController.timeSinceAdTimeRecordingStartOrGCEvaluation)] = DataRange.From(0, 1e7),
            [nameof(GameController.currentActiveEnemyIndex)] = DataRange.From(0, 99),
            [nameof(GameController.numberOfEnemies3D)] = DataRange.From(0, 99),
            [nameof(GameController.levelGold)] = gold,
            [nameof(GameController.rewardedGold)] = gold,
            [nameof(GameController.LevelWinGold)] = gold,
            [nameof(GameController.progressionPerLevelGlobal)] = factor,
            [nameof(GameController.progressionPerLevelCurve)] = share,
            [nameof(GameController.progressionSilhouetteFillingCurve)] = DataRange.From(-1, 2),
            [nameof(GameController.progressionShowDuration)] = DataRange.From(0, 60),
            [nameof(GameController.softToProgressionFadeOutCurve)] = DataRange.From(-1, 2),
            [nameof(GameController.softToProgressionFadeOutTimeHalfTime)] = DataRange.From(0, 60),
            [nameof(GameController.endgameButtonsFadeInTime)] = DataRange.From(0, 60),
            [nameof(GameController.endgameButtonsFadeInDelay)] = DataRange.From(0, 60),
            [nameof(GameController.endgameButtonsFadeInEndScale)] = DataRange.Above(0, 10),
            [nameof(GameController.endgameButtonsFadeInCurve)] = DataRange.From(-1, 2),
            [nameof(GameController.testProgressionAdvance)] = factor,
            [nameof(GameController.progressionMaskNormalAnchoredPosition)] = canvas,
            [nameof(GameController.progressionMaskNormalSize)] = DataRange.From(0, 10_000),
            [nameof(GameController.showProgression_startProgression)] = factor,
            [nameof(GameController.showProgression_currentLevel)] = count,
            [nameof(GameController.showProgression_maxAvailableCharacter)] = DataRange.From(-1, 1_000),
            [nameof(GameController.potentialUnlockedCharacter)] = DataRange.From(-1, 1_000),
            [nameof(GameController.timeSinceLastAd)] = DataRange.From(0, 1e7),
            [nameof(GameController.TestCharacterIndex)] = DataRange.From(0, 1_000),
            [nameof(GameController.levelIndexOverride)] = index,
            [nameof(GameController.propWeaponSpawnHeight)] = DataRange.From(0, 50),
            [nameof(GameController.propMovableSpawnHeight)] = DataRange.From(0, 50),
            [nameof(GameController.difficultyCycleImpulseMultiplier)] = DataRange.From(0, 10),
            [nameof(GameController.difficultyCycleHealthMultiplier)] = DataRange.From(0, 10),
            [nameof(GameController.maxFatalImpulse)] = impulse,
            [nameof(GameController.maxUnpinImpulse)] = impulse,
            [nameof(GameController.maxHealth)] = health,
            [nameof(GameController.directionalLightDefaultRotation)] = angle,
            [nameof(GameController.currentLevelInList)] = index,
            [nameof(GameController.currentLevelInCycle)] = count,
            [nameof(GameController.seed)] = DataRange.AnyInt,
            [nameof(GameController.fightPoseIndex)] = DataRange.From(0, 1_000),
        })
        .Add<AdServiceSettings>(new R
        {
            [nameof(AdServiceSettings.displayTimeout)] = duration,
            [nameof(AdServiceSettings.showTimeout)] = DataRange.Above(0, 3_600),
            [nameof(AdServiceSettings.rewardGrace)] = seconds,
        })
        .Add<Fatality>(new R
        {
            [nameof(Fatality.targetLocalPositions)] = offset,
            [nameof(Fatality.collidingPlayerMuscles)] = DataRange.From(0, 31),
            [nameof(Fatality.normalizedIntervalStart)] = share,
            [nameof(Fatality.normalizedIntervalEnd)] = share,
        })
        .Add<FatalityEnemyPrep>(new R
        {
            [nameof(FatalityEnemyPrep.recoveryBeforeFatalityExitTime)] = share,
            [nameof(FatalityEnemyPrep.recoveryToWaitingForFatalityTransitionTime)] = seconds,
        })
        .Add<FatalityMarkerData>(new R
        {
            [nameof(FatalityMarkerData.size)] = DataRange.Above(0, 10),
            [nameof(FatalityMarkerData.closeEnoughThreshold)] = DataRange.Above(0, 10),
            [nameof(FatalityMarkerData.lineWidth)] = DataRange.From(0, 1),
            [nameof(FatalityMarkerData.lineFadeCurve)] = share,
            [nameof(FatalityMarkerData.lineFadeCycleDuration)] = duration,
        })
        .Add<FatalityMeterData>(new R
        {
            [nameof(FatalityMeterData.anchor)] = share,
            [nameof(FatalityMeterData.speed)] = DataRange.Above(0, 100),
            [nameof(FatalityMeterData.height)] = canvas,
            [nameof(FatalityMeterData.leftmostPosition)] = canvas,
            [nameof(FatalityMeterData.rightmostPosition)] = canvas,
            [nameof(FatalityMeterData.leftmostSuccessPosition)] = canvas,
            [nameof(FatalityMeterData.rightmostSuccessPosition)] = canvas,
            [nameof(FatalityMeterData.barHeight)] = DataRange.From(0, 10_000),
            [nameof(FatalityMeterData.successfulFatalityGoldBonus)] = gold,
            [nameof(FatalityMeterData.goldBonusPanelStartPosition)] = canvas,
            [nameof(FatalityMeterData.goldBonusPanelEndPosition)] = canvas,
            [nameof(FatalityMeterData.goldBonusMoveCurve)] = DataRange.From(-1, 2),
            [nameof(FatalityMeterData.goldBonusFadeCurve)] = DataRange.From(-1, 2),
            [nameof(FatalityMeterData.goldBonusShowTime)] = duration,
        })
        .Add<AutoplayTuning>(new R
        {
            [nameof(AutoplayTuning.restFrames)] = frames,
            [nameof(AutoplayTuning.restJitterFrames)] = DataRange.From(0, 3_600),
            [nameof(AutoplayTuning.windupFrames)] = DataRange.From(0, 3_600),
            [nameof(AutoplayTuning.windupPixels)] = DataRange.From(0, 2_000),
            [nameof(AutoplayTuning.strikeFrames)] = frames,
            [nameof(AutoplayTuning.holdFrames)] = frames,
            [nameof(AutoplayTuning.tutorialHoldFrames)] = frames,
            [nameof(AutoplayTuning.overshootMetres)] = DataRange.From(0, 10),
            [nameof(AutoplayTuning.headShare)] = share,
            [nameof(AutoplayTuning.kickShare)] = share,
            [nameof(AutoplayTuning.markerDragFrames)] = frames,
            [nameof(AutoplayTuning.meterHitShare)] = share,
            [nameof(AutoplayTuning.meterWatchFrames)] = frames,
            [nameof(AutoplayTuning.meterMissClearance)] = share,
            [nameof(AutoplayTuning.turnThresholdDegrees)] = DataRange.From(0, 180),
            [nameof(AutoplayTuning.turnFrames)] = frames,
            [nameof(AutoplayTuning.turnHoldFrames)] = DataRange.From(0, 3_600),
            [nameof(AutoplayTuning.guardReachMetres)] = DataRange.From(0, 10),
            [nameof(AutoplayTuning.guardDistanceMetres)] = DataRange.From(0, 10),
            [nameof(AutoplayTuning.guardRaiseFrames)] = frames,
            [nameof(AutoplayTuning.afterGuardFrames)] = DataRange.From(0, 3_600),
            [nameof(AutoplayTuning.guardLeadMetres)] = DataRange.From(0, 10),
            [nameof(AutoplayTuning.gunAimDegrees)] = DataRange.From(0, 180),
            [nameof(AutoplayTuning.gunGuardFrames)] = DataRange.From(0, 3_600),
        })
        .Add<Props.PropData>(new R
        {
            [nameof(Props.PropData.size)] = DataRange.Above(0, 10),
            [nameof(Props.PropData.mass)] = DataRange.Above(0, 1_000),
            [nameof(Props.PropData.gripFromEnd)] = share,
            [nameof(Props.PropData.gripRotation)] = angle,
        })
        .Add<Props.FirearmData>(new R
        {
            [nameof(Props.FirearmData.rechargeTime)] = duration,
            [nameof(Props.FirearmData.bulletSpeed)] = speed,
            [nameof(Props.FirearmData.aimThresholdDegrees)] = DataRange.From(0, 180),
        })
        .Add<Props.BulletData>(new R
        {
            [nameof(Props.BulletData.radius)] = DataRange.Above(0, 1),
            [nameof(Props.BulletData.mass)] = DataRange.Above(0, 100),
            [nameof(Props.BulletData.lifetime)] = duration,
        })
        .Add<EvolutionTuning>(new R
        {
            [nameof(EvolutionTuning.trackLevelUpgradePriceBases)] = gold,
            [nameof(EvolutionTuning.trackLevelUpgradePriceProgressions)] = DataRange.From(0, 10_000),
            [nameof(EvolutionTuning.trackLevelGainBases)] = DataRange.Above(0, 100),
            [nameof(EvolutionTuning.trackLevelGainProgressions)] = factor,
            [nameof(EvolutionTuning.rewardedLevelChangeCurve)] = factor,
            [nameof(EvolutionTuning.rewardedLevelChangeTime)] = duration,
        })
        .Add<GameData.SkyData>(new R
        {
            [nameof(GameData.SkyData.horizonSharpness)] = DataRange.From(0, 100),
            [nameof(GameData.SkyData.sunSize)] = DataRange.From(0, 100),
            [nameof(GameData.SkyData.sunGlow)] = DataRange.From(0, 100),
        })
        .Add<PcaAssetData>(new R
        {
            [nameof(PcaAssetData.leanPlanesPositions)] = offset,
            [nameof(PcaAssetData.leanPlanesRotations)] = angle,
            [nameof(PcaAssetData.overridePlayerTargetFadeOuTimes)] = seconds,
        })
        .Add<PcaCameraData>(new R
        {
            [nameof(PcaCameraData.position)] = place,
            [nameof(PcaCameraData.rotation)] = angle,
            [nameof(PcaCameraData.fieldOfView)] = DataRange.From(1, 179),
            [nameof(PcaCameraData.followOffset)] = place,
            [nameof(PcaCameraData.followDamping)] = DataRange.From(0, 60),
            [nameof(PcaCameraData.lookAtDamping)] = DataRange.From(0, 60),
            [nameof(PcaCameraData.lookAtOffset)] = place,
            [nameof(PcaCameraData.groupFraming)] = DataRange.Above(0, 100),
            [nameof(PcaCameraData.dolly)] = place,
        })
        .Add<EffectsFileData>(new R
        {
            [nameof(EffectsFileData.poolSize)] = DataRange.From(1, 256),
        })
        .Add<EffectLayerData>(new R
        {
            [nameof(EffectLayerData.offset)] = offset,
            [nameof(EffectLayerData.rotation)] = angle,
            [nameof(EffectLayerData.duration)] = DataRange.Above(0, 60),
            [nameof(EffectLayerData.maxParticles)] = DataRange.From(1, 10_000),
            [nameof(EffectLayerData.lifetime)] = DataRange.Above(0, 60),
            [nameof(EffectLayerData.speed)] = DataRange.From(-1_000, 1_000),
            [nameof(EffectLayerData.size)] = DataRange.From(0, 100),
            [nameof(EffectLayerData.spin)] = DataRange.From(-100_000, 100_000),
            [nameof(EffectLayerData.gravity)] = DataRange.From(-100, 100),
            [nameof(EffectLayerData.drag)] = DataRange.From(0, 100),
            [nameof(EffectLayerData.rate)] = DataRange.From(0, 10_000),
            [nameof(EffectLayerData.bursts)] = DataRange.From(0, 10_000),
            [nameof(EffectLayerData.coneAngle)] = DataRange.From(0, 180),
            [nameof(EffectLayerData.radius)] = DataRange.From(0, 100),
            [nameof(EffectLayerData.endSize)] = DataRange.From(0, 100),
            [nameof(EffectLayerData.endAlpha)] = share,
            [nameof(EffectLayerData.fadeIn)] = share,
        })
        .Add<WeaponHintSetup>(new R
        {
            [nameof(WeaponHintSetup.lineFadeCurve)] = DataRange.From(-1, 2),
            [nameof(WeaponHintSetup.lineFadeCycleDuration)] = duration,
            [nameof(WeaponHintSetup.lineWidth)] = DataRange.Above(0, 1),
            [nameof(WeaponHintSetup.spriteSize)] = DataRange.Above(0, 10),
        })
        .Add<HandleSetup>(new R
        {
            [nameof(HandleSetup.pickRadius)] = DataRange.Above(0, 10),
            [nameof(HandleSetup.hitKnockWeight)] = share,
            [nameof(HandleSetup.hitRecoveryTime)] = duration,
            [nameof(HandleSetup.blockKnockWeight)] = share,
            [nameof(HandleSetup.blockRecoveryTime)] = duration,
            [nameof(HandleSetup.spriteSize)] = DataRange.From(0, 10),
            [nameof(HandleSetup.pressedSpriteSize)] = DataRange.From(0, 10),
            [nameof(HandleSetup.pressedAlpha)] = share,
            [nameof(HandleSetup.restRingGap)] = DataRange.From(0, 2),
            [nameof(HandleSetup.restGloveGap)] = DataRange.From(0, 2),
            [nameof(HandleSetup.trailLifetime)] = DataRange.From(0, 60),
            [nameof(HandleSetup.trailWidth)] = DataRange.From(0, 10),
            [nameof(HandleSetup.trailStartWidthMultiplier)] = factor,
            [nameof(HandleSetup.followerMass)] = DataRange.Above(0, 1_000),
            [nameof(HandleSetup.followerVelocityFromDistance)] = speed,
            [nameof(HandleSetup.glideHomeCurve)] = DataRange.From(-1, 2),
            [nameof(HandleSetup.planeMinX)] = offset,
            [nameof(HandleSetup.planeMaxX)] = offset,
            [nameof(HandleSetup.planeMinY)] = offset,
            [nameof(HandleSetup.planeMaxY)] = offset,
            [nameof(HandleSetup.planeLateralScale)] = DataRange.From(0, 10),
            [nameof(HandleSetup.ragdollPinWeight)] = DataRange.From(0, 10),
            [nameof(HandleSetup.armMuscleMultiplier)] = DataRange.From(0, 10),
            [nameof(HandleSetup.reachHandPull)] = DataRange.From(0, 10),
            [nameof(HandleSetup.reachFootPull)] = DataRange.From(0, 10),
            [nameof(HandleSetup.reachSlack)] = DataRange.From(0, 10),
            [nameof(HandleSetup.reachMaxShift)] = offset,
            [nameof(HandleSetup.reachVerticalShare)] = share,
            [nameof(HandleSetup.initialPositionWeight)] = share,
        })
        .Add<FightCameraSetup>(new R
        {
            [nameof(FightCameraSetup.ratioToAdjustmentCurve)] = offset,
            [nameof(FightCameraSetup.cameraMoveTime)] = seconds,
            [nameof(FightCameraSetup.cameraMoveCurve)] = DataRange.From(-1, 2),
            [nameof(FightCameraSetup.secondEnemySwingCurve)] = DataRange.From(-1, 2),
            [nameof(FightCameraSetup.spriteHeightFromGround)] = offset,
            [nameof(FightCameraSetup.rotationSpriteSize)] = DataRange.From(0, 10),
            [nameof(FightCameraSetup.rotationPickRadius)] = DataRange.Above(0, 10),
            [nameof(FightCameraSetup.rotationPickOffset)] = offset,
            [nameof(FightCameraSetup.rotationDegreesPerPixel)] = DataRange.From(0, 100),
        })
        .Add<EnemyAttackData>(new R
        {
            // Body muscles by index.
            [nameof(EnemyAttackData.attackSequence)] = DataRange.From(0, 14),
            [nameof(EnemyAttackData.animationsExitTimes)] = DataRange.Above(0, 1),
            [nameof(EnemyAttackData.crossfadeBetweenCyclesGeneral)] = DataRange.From(0, 60),
        })
        .Add<EnemyHitResponseData>(new R
        {
            [nameof(EnemyHitResponseData.fatalImpulse)] = impulse,
            [nameof(EnemyHitResponseData.unpinningImpulse)] = impulse,
            [nameof(EnemyHitResponseData.totalHealth)] = health,
            [nameof(EnemyHitResponseData.bulletDamage)] = damage,
            [nameof(EnemyHitResponseData.recoveryTimeUnpin)] = duration,
            [nameof(EnemyHitResponseData.psUnscaledCooldown)] = seconds,
            [nameof(EnemyHitResponseData.firstShotDelay)] = seconds,
        })
        .Add<MenuData.NoticeData>(new R
        {
            [nameof(MenuData.NoticeData.showTime)] = duration,
            [nameof(MenuData.NoticeData.showCurve)] = DataRange.From(-1, 2),
        })
        .Add<MenuData.GoldCounterData>(new R
        {
            [nameof(MenuData.GoldCounterData.animationDuration)] = duration,
            [nameof(MenuData.GoldCounterData.animationCurveScale)] = DataRange.From(-10, 10),
            [nameof(MenuData.GoldCounterData.animationCurveColor)] = DataRange.From(-1, 2),
        })
        .Add<MenuData.CharacterShopData>(new R
        {
            [nameof(MenuData.CharacterShopData.characterPresetsPrices)] = gold,
            [nameof(MenuData.CharacterShopData.rewardedAmountChangedTime)] = seconds,
            [nameof(MenuData.CharacterShopData.rewardedAmountChangedCurve)] = DataRange.From(-10, 10),
        })
        .Add<MenuData.FatalityShopData>(new R
        {
            // A price is a number of adverts.
            [nameof(MenuData.FatalityShopData.fatalityPrices)] = DataRange.From(1, 1_000),
            [nameof(MenuData.FatalityShopData.rewardedAmountChangedTime)] = seconds,
            [nameof(MenuData.FatalityShopData.rewardedAmountChangedCurve)] = DataRange.From(-10, 10),
            [nameof(MenuData.FatalityShopData.previewFrames)] = DataRange.From(2, 3_600),
            [nameof(MenuData.FatalityShopData.previewFrameRate)] = DataRange.Above(0, 240),
        })
        .Add<MenuData.PoseMenuData>(new R
        {
            [nameof(MenuData.PoseMenuData.listScrollTime)] = duration,
            [nameof(MenuData.PoseMenuData.delayBetweenSlots)] = seconds,
            [nameof(MenuData.PoseMenuData.listScrollCurve)] = DataRange.From(-1, 2),
            [nameof(MenuData.PoseMenuData.fadeBgTime)] = duration,
            [nameof(MenuData.PoseMenuData.fadeBgCurve)] = DataRange.From(-1, 2),
        })
        .Add<PhysicsLimits>(new R
        {
            [nameof(PhysicsLimits.stepRate)] = DataRange.From(30, 480),
            [nameof(PhysicsLimits.substeps)] = DataRange.From(1, 16),
            [nameof(PhysicsLimits.ccdMinTravel)] = DataRange.From(0, 1),
            [nameof(PhysicsLimits.maxSpeed)] = DataRange.From(1, 1_000),
            [nameof(PhysicsLimits.maxAngularSpeed)] = DataRange.From(1, 10_000),
            [nameof(PhysicsLimits.worldLimit)] = DataRange.From(10, 100_000),
            [nameof(PhysicsLimits.maxMass)] = DataRange.From(1, 1_000_000),
        });
}
