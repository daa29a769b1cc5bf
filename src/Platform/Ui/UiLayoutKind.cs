/*
 * Chooses how UiLayoutGroup places children; Grid takes its switch's default branch.
 */
namespace Morrowcrate.Platform.Ui;

public enum UiLayoutKind { Vertical, Horizontal, Grid }
