@echo off
rem Starts SiteTour from this folder: the content package beside the program, the settings file
rem (sitetour-settings.json) beside the package. Options are passed on, e.g. start.cmd --kiosk
"%~dp0app\sitetour.exe" --content "%~dp0content" %*
