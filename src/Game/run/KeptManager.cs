namespace SideBrawl.Game;

/// <summary>
/// The application-wide managers (data, sound) live through scene loads: the first one kept, and the copy a
/// reloaded scene brings along destroys itself at once.
/// </summary>
public static class KeptManager
{
    /// <summary>Makes <paramref name="self"/> the instance and keeps it across loads, or destroys it when one is already kept.</summary>
    public static bool Claim<T>(T self, ref T? instance) where T : Behaviour
    {
        if (instance.Alive() && instance != self)
        {
            self.Log.Info("중복 매니저 파괴");
            self.World.DestroyNow(self.Owner);
            return false;
        }
        instance = self;
        self.World.KeepAcrossLoads(self.Owner);
        return true;
    }
}
