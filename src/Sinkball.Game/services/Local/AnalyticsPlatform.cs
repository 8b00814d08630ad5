/*
 * Selects, through its index in AnalyticsSettings.Platforms, a platform's keys and build.
 */
namespace Sinkball.Game.Services;

public enum AnalyticsPlatform { Android }
