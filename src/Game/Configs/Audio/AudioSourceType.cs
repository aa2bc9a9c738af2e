/*
 * Tags an AudioSourceItem's template with its kind; Example is the default.
 */
namespace Configs.Audio;

public enum AudioSourceType
{
    Example = 0,
}
