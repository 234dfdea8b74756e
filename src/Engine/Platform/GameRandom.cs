namespace Cloudhook.Engine.Platform;
// TEMPORARY placeholder until the platform branch lands; not committed.
public sealed class GameRandom
{
    private System.Random _r;
    public GameRandom(ulong seed) { _r = new System.Random((int)seed); }
    public int Range(int min, int max) => _r.Next(min, max + 1);
    public float Range(float min, float max) => min + (max - min) * (float)_r.NextDouble();
    public float Value => (float)_r.NextDouble();
}
