/*
 * Fixes the colours of the gates, the end zone, the onlookers, the emoji faces and the model
 * showcase, one nested static class for each. The classes initialise separately, so reading a gate
 * colour does not build the showcase's arrays. Several names recur with values of their own, such
 * as Ink or StarLit, so callers have to qualify them with the class. The showcase copies or varies
 * HUD shades instead of referring to them, so a change to the HUD's colours does not reach it.
 */
namespace TrayRunner.Level;

public sealed partial class Palette
{
    /// <summary>The gates' glass and frames, by what they do.</summary>
    public static class Gates
    {
        /// <summary>
        /// At alpha 0.50 an ordinary blend keeps half of what stands behind the glass, so the
        /// street ahead shows through. The frames are darker shades of the same blue and red,
        /// passed without an alpha.
        /// </summary>
        public static readonly Rgba MultiplyGlass = new(0.20f, 0.78f, 1.00f, 0.50f);
        public static readonly Rgba DivideGlass = new(1.00f, 0.28f, 0.30f, 0.50f);
        public static readonly Rgba MultiplyFrame = new(0.10f, 0.45f, 0.85f);
        public static readonly Rgba DivideFrame = new(0.80f, 0.16f, 0.18f);
    }

    /// <summary>The end zone's plaza, arch, carpet and hall, the same at the end of every street.</summary>
    public static class EndZone
    {
        public static readonly Rgba Stone = new(0.70f, 0.64f, 0.58f);
        public static readonly Rgba StonePale = new(0.88f, 0.84f, 0.76f);
        public static readonly Rgba StoneDark = new(0.52f, 0.47f, 0.44f);
        public static readonly Rgba Carpet = new(0.84f, 0.12f, 0.16f);
        public static readonly Rgba ArchBlue = new(0.16f, 0.36f, 0.80f);
        public static readonly Rgba ArchWhite = new(0.97f, 0.97f, 0.97f);
        public static readonly Rgba ChequerDark = new(0.1f, 0.1f, 0.12f);
        public static readonly Rgba Gold = new(1f, 0.78f, 0.2f);
        public static readonly Rgba HallWall = new(0.93f, 0.80f, 0.62f);
    }

    /// <summary>The onlookers' shirts and hair along the pavements.</summary>
    public static class Onlookers
    {
        /// <summary>
        /// The array reference is readonly but its entries are not: writing to one recolours it for
        /// all later readers. Code that picks a shirt should go by Length, and a new entry put in
        /// the middle shifts the index of those after it.
        /// </summary>
        public static readonly Rgba[] Shirts =
        [
            new(0.93f, 0.33f, 0.30f), new(0.30f, 0.70f, 0.45f), new(0.98f, 0.78f, 0.25f),
            new(0.55f, 0.40f, 0.85f), new(0.25f, 0.62f, 0.90f), new(0.96f, 0.55f, 0.70f), new(0.95f, 0.60f, 0.25f),
        ];

        public static readonly Rgba[] Hair = [new(0.28f, 0.18f, 0.12f), new(0.12f, 0.10f, 0.10f), new(0.85f, 0.66f, 0.35f), new(0.55f, 0.28f, 0.15f)];
    }

    /// <summary>The emoji faces' skins and strokes: the crowd's four and the showcase's two.</summary>
    public static class Emoji
    {
        public static readonly Rgba Ink = new(0.33f, 0.18f, 0.10f);
        /// <summary>
        /// Passed to EmojiPainter.Ball as the skin, this also sets the rim, which takes 0.8 of the
        /// red, 0.62 of the green by default and 0.5 of the blue: (1, 0.82, 0.2) gives a rim of
        /// about (0.8, 0.51, 0.1).
        /// </summary>
        public static readonly Rgba Yellow = new(1f, 0.82f, 0.2f);
        public static readonly Rgba Mouth = new(0.45f, 0.12f, 0.10f);
        public static readonly Rgba Tongue = new(0.95f, 0.38f, 0.42f);
        public static readonly Rgba Heart = new(0.92f, 0.12f, 0.22f);
        public static readonly Rgba FlushChin = new(1f, 0.55f, 0.2f);
        public static readonly Rgba FlushBrow = new(0.92f, 0.16f, 0.12f);
        public static readonly Rgba Steam = new(0.94f, 0.94f, 0.96f);
        public static readonly Rgba Scowl = new(0.98f, 0.52f, 0.16f);
        public static readonly Rgba SimpleInk = new(0.35f, 0.2f, 0.1f);
        /// <summary>
        /// Nearly the same as Yellow but a separate value, so retinting one leaves the other as it
        /// was.
        /// </summary>
        public static readonly Rgba Smiley = new(1f, 0.82f, 0.18f);
        public static readonly Rgba Frown = new(0.98f, 0.7f, 0.2f);
    }

    /// <summary>The model showcase's own little street, props, boards and interface.</summary>
    public static class Showcase
    {
        public static readonly Rgba Sky = new(0.55f, 0.78f, 0.96f);
        public static readonly Rgba Sun = new(1f, 0.96f, 0.88f);
        public static readonly Rgba Ambient = new(0.42f, 0.46f, 0.55f);
        public static readonly Rgba Grass = new(0.46f, 0.72f, 0.38f);
        public static readonly Rgba Asphalt = new(0.27f, 0.28f, 0.32f);
        public static readonly Rgba Pavement = new(0.82f, 0.78f, 0.72f);
        public static readonly Rgba Kerb = new(0.62f, 0.6f, 0.58f);
        public static readonly Rgba LaneMark = new(0.96f, 0.94f, 0.86f);
        public static readonly Rgba[] Houses = [new(0.93f, 0.72f, 0.55f), new(0.62f, 0.78f, 0.88f), new(0.95f, 0.88f, 0.62f), new(0.8f, 0.6f, 0.7f)];
        public static readonly Rgba Roof = new(0.55f, 0.3f, 0.28f);
        public static readonly Rgba LampPost = new(0.2f, 0.22f, 0.26f);
        public static readonly Rgba LampGlow = new(1f, 0.92f, 0.65f);
        public static readonly Rgba Crate = new(0.72f, 0.52f, 0.3f);
        public static readonly Rgba Ball = new(0.92f, 0.25f, 0.25f);
        public static readonly Rgba Bollard = new(0.25f, 0.55f, 0.9f);
        public static readonly Rgba Pill = new(0.55f, 0.85f, 0.45f);
        public static readonly Rgba Bright = new(1f, 0.85f, 0.3f);
        public static readonly Rgba Cheese = new(1f, 0.7f, 0.15f);
        /// <summary>
        /// Green marks multiply here, where the street's gates use blue; divide is red in both.
        /// </summary>
        public static readonly Rgba MultiplyBoard = new(0.2f, 0.7f, 0.35f);
        public static readonly Rgba DivideBoard = new(0.85f, 0.25f, 0.25f);
        public static readonly Rgba MeterTrack = new(0, 0, 0, 0.35f);
        public static readonly Rgba MeterFill = new(1f, 0.55f, 0.2f);
        public static readonly Rgba StarUnlit = new(1f, 1f, 1f, 0.35f);
        /// <summary>
        /// Equal to Hud.StarLit by value alone, while the meter and unlit star above differ
        /// slightly from the HUD's.
        /// </summary>
        public static readonly Rgba StarLit = new(1f, 0.8f, 0.15f);
        public static readonly Rgba Button = new(0.25f, 0.75f, 0.35f);
    }
}
