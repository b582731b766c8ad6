using QuillMoor.Lua;

// Members of a type this assembly does not own, chosen by name: each name brings every overload.
[assembly: LuaExportMembers(typeof(Version), nameof(Version.Major), nameof(Version.Minor), nameof(Version.ToString))]
