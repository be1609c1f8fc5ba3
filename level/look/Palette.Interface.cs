/*
 * Fixes the colours of the HUD and of the effects that answer the player, in two nested static
 * classes that drawing code reads by name. Nothing is computed here: values are set once, when
 * their class is first used. No field is built from another, so shades that match do so by equal
 * numbers and have to be changed together by hand. Channels run from 0 to 1, and a fourth argument
 * is alpha.
 */
namespace TrayRunner.Level;

public sealed partial class Palette
{
    /// <summary>The HUD's colours: the level label, the meter and its stars, the result panel and its buttons.</summary>
    public static class Hud
    {
        public static readonly Rgba Ink = new(0.14f, 0.16f, 0.26f);
        public static readonly Rgba LabelBackdrop = new(0.06f, 0.08f, 0.14f, 0.30f);
        public static readonly Rgba LabelShadow = new(0, 0, 0, 0.45f);
        public static readonly Rgba HardTag = new(0.86f, 0.16f, 0.20f, 0.92f);
        public static readonly Rgba HardTagShadow = new(0, 0, 0, 0.3f);
        public static readonly Rgba MeterTrack = new(0.08f, 0.10f, 0.16f, 0.55f);
        public static readonly Rgba MeterFill = new(1f, 0.58f, 0.18f);
        public static readonly Rgba MeterTick = new(1f, 0.86f, 0.35f, 0.7f);
        public static readonly Rgba PassMark = new(1f, 1f, 1f, 0.9f);
        public static readonly Rgba StarSocket = new(0, 0, 0, 0.28f);
        public static readonly Rgba StarUnlit = new(0.80f, 0.83f, 0.90f, 0.45f);
        public static readonly Rgba StarLit = new(1f, 0.80f, 0.15f);
        public static readonly Rgba Panel = new(0.98f, 0.97f, 0.94f);
        /// <summary>
        /// The alpha here is the full strength of the shade. Used as ResultShade's colour, it is
        /// multiplied by the pop's scale: at scale 0.5 the layer is drawn at 0.55 × 0.5 = 0.275.
        /// </summary>
        public static readonly Rgba PanelShade = new(0.04f, 0.06f, 0.12f, 0.55f);
        /// <summary>
        /// Ink's red, green and blue at alpha 0.16, so a socket reads as a faint tint of the ink; a
        /// new Ink needs the same change here.
        /// </summary>
        public static readonly Rgba ResultSocket = new(0.14f, 0.16f, 0.26f, 0.16f);
        public static readonly Rgba Next = new(0.22f, 0.72f, 0.36f);
        /// <summary>
        /// A darker green than Next, which gives it more contrast on the pale Panel.
        /// </summary>
        public static readonly Rgba NextInk = new(0.14f, 0.55f, 0.26f);
        public static readonly Rgba Retry = new(0.95f, 0.50f, 0.18f);
        public static readonly Rgba RetryInk = new(0.85f, 0.38f, 0.10f);
        public static readonly Rgba ButtonShadow = new(0, 0, 0, 0.25f);
        public static readonly Rgba PopupShadow = new(0.02f, 0.04f, 0.12f, 0.6f);

        /// <summary>The confetti's strips, one colour each in turn.</summary>
        public static readonly Rgba[] Confetti =
        [
            new(1f, 0.80f, 0.15f), new(0.22f, 0.72f, 0.36f), new(0.20f, 0.60f, 1f),
            new(0.95f, 0.30f, 0.45f), new(1f, 0.55f, 0.18f), new(0.65f, 0.40f, 0.95f),
        ];
    }

    /// <summary>What answers the player's actions: the gates' pop-ups, their sparks and the pickups'.</summary>
    public static class Feedback
    {
        public static readonly Rgba MultiplyInk = new(0.55f, 0.92f, 1f);
        public static readonly Rgba DivideInk = new(1f, 0.55f, 0.50f);
        public static readonly Rgba GainInk = new(0.55f, 1f, 0.45f);
        public static readonly Rgba LossInk = new(1f, 0.42f, 0.38f);
        /// <summary>
        /// Each spark colour keeps close to the ink of the same gate kind, so both read as one
        /// event.
        /// </summary>
        public static readonly Rgba MultiplySparks = new(0.45f, 0.90f, 1f, 0.9f);
        public static readonly Rgba DivideSparks = new(1f, 0.45f, 0.40f, 0.9f);
        public static readonly Rgba PickupSparks = new(1f, 0.97f, 0.75f, 0.95f);
    }
}
