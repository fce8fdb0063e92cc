using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// How every level looks on a tile, wherever one is shown: its name, its sky and ground colours,
/// a sun, and the line of its land on the horizon. One file, so every tile shows a level alike.
public sealed class LevelLooks : DataAsset
{
    /// The outline one band of the horizon is drawn in.
    public enum Skyline { Hills, Dunes, Peaks, Mesas, Flat }

    public sealed class Band
    {
        public Color color = Color.white;
        public Skyline shape;
        /// Height of the tallest piece above the horizon, in canvas units of a full-size tile.
        public float height = 50f;
        public int count = 4;
        /// Shifts the pieces sideways, in piece widths, so two bands do not line up.
        public float offset;
    }

    public sealed class Look
    {
        /// Untranslated; the tile translates it.
        public string name = "";
        /// Metres to reach on this level to open the next (its template's distanceToNext), for the
        /// next level's lock to say what opens it.
        public int goal;
        public Color sky = Color.FromHex("#8ecaf0"), ground = Color.FromHex("#7cc45a");
        /// Transparent for none.
        public Color sun = new(0, 0, 0, 0);
        /// Back to front.
        public Band[] bands = Array.Empty<Band>();
    }

    /// Per level index.
    public Look[] levels = Array.Empty<Look>();

    public Look? At(int index) => index >= 0 && index < levels.Length ? levels[index] : null;
}
