using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.System;

/// <summary>
/// What one scene hands to the next: the chosen difficulty and level. Lives for the
/// whole run (one shared instance per name), never written to storage.
/// </summary>
public sealed class PersistentValues_SO : DataAsset
{
    public float HORIZONTALCAMSPEED;
    public float VERTICALCAMSPEED;
    public bool SOUNDISMUTED;
    public int DIFFICULTY;
    public string CURRENTLEVELLABEL = "";
    public EnemySkinsFields[]? enemySkinFields;

    public sealed class EnemySkinsFields
    {
        public string enemyName = "";
        public EnemySkinValues[]? enemySkinValues;

        public sealed class EnemySkinValues
        {
            public string skinLabel = "";
            public bool skinIsUnlocked;
        }
    }
}
