/*
 * Chooses whether an image is drawn whole or by fill amount.
 */
namespace Orbisvale.Engine.UI;

public enum ImageType { Simple, Filled }
