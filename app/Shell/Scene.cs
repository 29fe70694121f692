namespace Tandry.AvatarCreator;

/// <summary>The scenes after the language scene; each loads the scene registered under the member's name.</summary>
internal enum Scene
{
    Unknown = -1,
    Intro = 0,
    Login = 1,
    Chat = 2,
    Customization = 3,
}
