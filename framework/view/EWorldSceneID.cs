/*
 * Identifies the world scenes; its one member is MyViewBooter's initial default.
 */
namespace MyClasses;

public enum EWorldSceneID
{
    MainWorldScene = 0,
}
