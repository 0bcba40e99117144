namespace Game.Enemies;

/// <summary>A formation record for the chaser enemies' formation hooks; no spawner makes one.</summary>
public class WaveStructure
{
}
