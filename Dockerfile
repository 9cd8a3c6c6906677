# vantor-server in a container: docker build -t vantor-server . && docker run -p 5080:5080/tcp -p 5080:5080/udp -v vantor-data:/data vantor-server
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
RUN dotnet publish src/Vantor.Server -c Release -o /app --nologo

FROM mcr.microsoft.com/dotnet/aspnet:10.0
WORKDIR /app
COPY --from=build /app .
# Listen on every address inside the container; the data folder is a volume so accounts and reports outlive it.
ENV VANTOR_Server__Bind=0.0.0.0 \
    VANTOR_Server__Data=/data
RUN mkdir -p /data && chown app /data
USER app
VOLUME /data
EXPOSE 5080/tcp 5080/udp
# SIGTERM drains running matches (Server:DrainMs, 120 s by default): give "docker stop" longer than that, e.g. -t 150.
STOPSIGNAL SIGTERM
ENTRYPOINT ["dotnet", "vantor-server.dll"]
