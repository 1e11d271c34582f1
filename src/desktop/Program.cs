using SirenCity.Desktop;

return CommandLine.Run(args);
